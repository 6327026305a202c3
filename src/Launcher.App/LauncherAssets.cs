/*
 * Turns the reference strings of scenes and templates into a font, text documents and atlases,
 * read from one content folder. Resolve picks the loader by prefix and by the type asked for; a
 * missing or unreadable file ends in a log entry and null, so callers have to cope with null. The
 * font and the atlases are kept after the first request, while documents are read from disk again
 * at each one. The caches take no lock, so requests belong on one thread at a time.
 */
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scenes;

namespace Launcher.App;

/// <summary>
/// The assets the launcher's scene and templates name: atlases drawn by the content build ("atlas/launcher",
/// "atlas/background" in Content/Art) and the label font ("font/main"), a Latin face with a Chinese, Japanese
/// and Korean fallback found among the fonts carried in Content/Fonts or installed on the system.
/// </summary>
public sealed class LauncherAssets : IAssetResolver, IDisposable
{
    public const string MainFont = "font/main";
    public const string MissingFontAdvice = "install the Debian packages fonts-dejavu-core and fonts-wqy-microhei, or put the font files in Content/Fonts";

    /// <summary>
    /// Tried from top to bottom, the first existing file winning. The bare name comes first, so a
    /// font carried with the content is preferred to an installed one.
    /// </summary>
    private static readonly string[] s_latin =
    [
        "DejaVuSans.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    private static readonly string[] s_cjk =
    [
        "wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    ];

    private readonly string _contentFolder;
    private readonly IRenderBackend _backend;
    private readonly LogStream _log;
    /// <summary>
    /// A null value marks a name that was refused or failed to load, so the failure is not tried
    /// and logged again at each request.
    /// </summary>
    private readonly Dictionary<string, UIAtlas?> _atlases = new(StringComparer.Ordinal);
    private UIFont? _font;
    /// <summary>
    /// Tells "not tried yet" from "tried and failed", which both leave _font null.
    /// </summary>
    private bool _fontTried;

    public LauncherAssets(string contentFolder, IRenderBackend backend, LogStream log)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(log);
        _contentFolder = contentFolder;
        _backend = backend;
        _log = log;
    }

    /// <summary>The font files in fallback order, or null when no Latin or no CJK face is found.</summary>
    public static string[]? FindFontFiles(string contentFolder)
    {
        string fonts = Path.Combine(contentFolder, "Fonts");
        // A rooted path is used as it stands, anything else is looked up in Fonts. On Linux
        // "C:\Windows\Fonts\segoeui.ttf" does not count as rooted, so it becomes a name under
        // Fonts that normally does not exist and is passed over.
        string? latin = s_latin.Select(f => Path.IsPathRooted(f) ? f : Path.Combine(fonts, f)).FirstOrDefault(File.Exists);
        string? cjk = s_cjk.Select(f => Path.IsPathRooted(f) ? f : Path.Combine(fonts, f)).FirstOrDefault(File.Exists);
        // One face alone is not enough: with DejaVuSans.ttf present but no CJK file the result is
        // null, and Font logs the advice instead of loading half a font.
        return latin is null || cjk is null ? null : [latin, cjk];
    }

    public object? Resolve(string reference, Type expectedType)
    {
        ArgumentNullException.ThrowIfNull(reference);
        // The type test accepts UIFont itself or a type it derives from, such as object.
        // "font/main" asked for as a UIAtlas fails here, matches neither prefix below and gives
        // null.
        if (reference == MainFont && expectedType.IsAssignableFrom(typeof(UIFont)))
        {
            return Font();
        }

        const string documentPrefix = "doc/";
        if (reference.StartsWith(documentPrefix, StringComparison.Ordinal) && expectedType.IsAssignableFrom(typeof(TextAsset)))
        {
            return Document(reference[documentPrefix.Length..]);
        }

        const string atlasPrefix = "atlas/";
        if (reference.StartsWith(atlasPrefix, StringComparison.Ordinal) && expectedType.IsAssignableFrom(typeof(UIAtlas)))
        {
            return Atlas(reference[atlasPrefix.Length..]);
        }

        return null;
    }

    public void Dispose()
    {
        // _fontTried stays set, so a request for the font after this gets null and does not load
        // it again.
        _font?.Dispose();
        _font = null;
    }

    private UIFont? Font()
    {
        if (_fontTried)
        {
            return _font;
        }

        // Set before the search, so the early return and a failed load both count as the one
        // attempt.
        _fontTried = true;
        string[]? files = FindFontFiles(_contentFolder);
        if (files is null)
        {
            _log.Error("no font for the launcher's labels: " + MissingFontAdvice);
            return null;
        }

        try
        {
            _font = UIFont.Load("main", _backend, files);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _log.Error("the launcher's font cannot be read (" + ex.Message + "): " + MissingFontAdvice);
        }

        return _font;
    }

    /// <summary>A text document of Content/Docs ("doc/name" is Docs/name.txt), or null when it is missing.</summary>
    private TextAsset? Document(string name)
    {
        // Only plain names, as for atlases.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.StartsWith('.'))
        {
            return null;
        }

        string path = Path.Combine(_contentFolder, "Docs", name + ".txt");
        try
        {
            // A missing file or folder raises an IOException subclass, so it is logged and
            // answered with null like an unreadable one.
            return new TextAsset(new PackagedAsset("doc/" + name, AssetKind.Text, File.ReadAllBytes(path)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("document '" + name + "' cannot be read: " + ex.Message);
            return null;
        }
    }

    private UIAtlas? Atlas(string name)
    {
        if (_atlases.TryGetValue(name, out UIAtlas? known))
        {
            return known;
        }

        UIAtlas? atlas = null;
        // Only plain names: the reference comes from a document, the files from our own folder.
        if (name.Length > 0 && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.StartsWith('.'))
        {
            string art = Path.Combine(_contentFolder, "Art");
            try
            {
                // An atlas is a pair of files sharing one name: "atlas/launcher" arrives here as
                // "launcher" and loads Art/launcher.png with Art/launcher.json. If either cannot
                // be read, the name resolves to null.
                atlas = UIAtlas.Load(Path.Combine(art, name + ".png"), Path.Combine(art, name + ".json"));
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                _log.Error("atlas '" + name + "' cannot be read: " + ex.Message);
            }
        }

        _atlases[name] = atlas;
        return atlas;
    }
}
