using System.Collections.Concurrent;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;

namespace Launcher.Boot;

/// <summary>
/// The assets the launcher's scene and templates name: atlases drawn by the content build ("atlas/launcher",
/// "atlas/background" in Content/Art) and the label font ("font/main"), a Latin face with a Chinese, Japanese
/// and Korean fallback found among the fonts carried in Content/Fonts or installed on the system. The files are
/// read and decoded on a worker from construction on, while the window opens.
/// </summary>
public sealed class LauncherAssets : IAssetResolver, IDisposable
{
    public const string MainFont = "font/main";
    public const string MissingFontAdvice = "install the Debian packages fonts-dejavu-core and fonts-wqy-microhei, or put the font files in Content/Fonts";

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

    private static readonly ConcurrentDictionary<(string Path, DateTime Written, long Length), Lazy<RgbaImage>> s_images = new();

    private readonly string _contentFolder;
    private readonly LogStream _log;
    private readonly Dictionary<string, UIAtlas?> _atlases = new(StringComparer.Ordinal);
    private readonly Task<Dictionary<string, (UIAtlas? Atlas, string? Failure)>> _atlasesRead;
    private readonly Task<(FontFace[]? Faces, string? Failure)> _facesRead;
    private readonly bool _readFonts;
    private IRenderBackend? _backend;
    private UIFont? _font;
    private bool _fontTried;
    private bool _disposed;

    /// <param name="readFonts">False where nothing draws: the font files are never read and labels get no font.</param>
    public LauncherAssets(string contentFolder, LogStream log, bool readFonts = true)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(log);
        _contentFolder = contentFolder;
        _log = log;
        _readFonts = readFonts;
        _atlasesRead = Task.Run(() => ReadAtlases(Path.Combine(contentFolder, "Art")));
        _facesRead = readFonts ? Task.Run(() => ReadFaces(contentFolder)) : Task.FromResult<(FontFace[]?, string?)>((null, null));
    }

    /// <summary>
    /// The renderer the font's glyphs go to. Labels may resolve the font before it is given (a scene built while the
    /// window opens); they make no glyph before then.
    /// </summary>
    public void UseBackend(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        _font?.UseBackend(backend);
    }

    /// <summary>The font files in fallback order, or null when no Latin or no CJK face is found.</summary>
    public static string[]? FindFontFiles(string contentFolder)
    {
        string fonts = Path.Combine(contentFolder, "Fonts");
        string? latin = s_latin.Select(f => Path.IsPathRooted(f) ? f : Path.Combine(fonts, f)).FirstOrDefault(File.Exists);
        string? cjk = s_cjk.Select(f => Path.IsPathRooted(f) ? f : Path.Combine(fonts, f)).FirstOrDefault(File.Exists);
        return latin is null || cjk is null ? null : [latin, cjk];
    }

    public object? Resolve(string reference, Type expectedType)
    {
        ArgumentNullException.ThrowIfNull(reference);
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
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _font?.Dispose();
        _font = null;
        if (!_fontTried && _facesRead.Wait(TimeSpan.FromSeconds(30)) && _facesRead.Result.Faces is { } unused)
        {
            foreach (FontFace face in unused)
            {
                face.Dispose();
            }
        }
    }

    private static Dictionary<string, (UIAtlas? Atlas, string? Failure)> ReadAtlases(string art)
    {
        var read = new Dictionary<string, (UIAtlas?, string?)>(StringComparer.Ordinal);
        if (!Directory.Exists(art))
        {
            return read;
        }

        foreach (string json in Directory.GetFiles(art, "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(json);
            try
            {
                RgbaImage image = DecodedImage(Path.Combine(art, name + ".png"));
                string text = File.ReadAllText(json);
                try
                {
                    read[name] = (UIAtlas.FromJson(name, image, text), null);
                }
                catch (InvalidDataException e)
                {
                    throw new InvalidDataException($"{json}: {e.Message}", e);
                }
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                read[name] = (null, ex.Message);
            }
        }

        return read;
    }

    /// <summary>
    /// An atlas image is decoded once per process and file version: every launcher started in the process (each test's)
    /// shares its pixels, which nothing writes after decoding; each gets atlases of its own around them.
    /// </summary>
    private static RgbaImage DecodedImage(string png)
    {
        var file = new FileInfo(png);
        if (!file.Exists)
        {
            throw new FileNotFoundException("the atlas image is missing: " + png, png);
        }

        (string, DateTime, long) key = (file.FullName, file.LastWriteTimeUtc, file.Length);
        return s_images.GetOrAdd(key, k => new Lazy<RgbaImage>(() => PngCodec.Load(k.Path))).Value;
    }

    private static (FontFace[]? Faces, string? Failure) ReadFaces(string contentFolder)
    {
        string[]? files = FindFontFiles(contentFolder);
        if (files is null)
        {
            return (null, "no font for the launcher's labels");
        }

        var faces = new List<FontFace>();
        try
        {
            foreach (string file in files)
            {
                faces.Add(FontFace.LoadFile(file));
            }

            return (faces.ToArray(), null);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            foreach (FontFace face in faces)
            {
                face.Dispose();
            }

            return (null, "the launcher's font cannot be read (" + ex.Message + ")");
        }
    }

    private UIFont? Font()
    {
        if (_fontTried || !_readFonts)
        {
            return _font;
        }

        _fontTried = true;
        (FontFace[]? faces, string? failure) = _facesRead.GetAwaiter().GetResult();
        if (faces is null)
        {
            _log.Error(failure + ": " + MissingFontAdvice);
            return null;
        }

        _font = new UIFont("main", new FontChain(faces), _backend);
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
        // Only the atlases the content build drew; the reference comes from a document.
        if (_atlasesRead.GetAwaiter().GetResult().TryGetValue(name, out (UIAtlas? Atlas, string? Failure) read))
        {
            atlas = read.Atlas;
            if (read.Failure is not null)
            {
                _log.Error("atlas '" + name + "' cannot be read: " + read.Failure);
            }
        }
        else
        {
            _log.Error("no atlas '" + name + "' in " + Path.Combine(_contentFolder, "Art"));
        }

        _atlases[name] = atlas;
        return atlas;
    }
}
