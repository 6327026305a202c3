/*
 * Works out once, in the constructor, where the application runs, filling what the options leave
 * open from the operating system, the entry assembly and the current culture. Afterwards only the
 * quit flag and the replaceable URL opener change. OpenUrl checks an address before handing it to
 * the opener, and turns failures into a log entry and false. Quit sets the flag and raises its
 * event; stopping is left to whoever listens or polls IsQuitting.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Storage;

/// <summary>
/// What the application knows about where it runs: platform, folders, names, language; opening URLs and quitting.
/// Everything comes from <see cref="HostOptions"/> where set, so tests can stand in any platform.
/// </summary>
public sealed class AppEnvironment
{
    private readonly LogStream _log;
    /// <summary>
    /// 0 until the first Quit, then 1 for good; an int so that Interlocked can swap it.
    /// </summary>
    private int _quitRequested;

    public AppEnvironment(HostOptions options, LogStream log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        Platform = options.Platform == PlatformKind.Auto ? DetectDesktopPlayer() : options.Platform;
        IsEditor = options.IsEditor || Platform is PlatformKind.WindowsEditor or PlatformKind.OSXEditor or PlatformKind.LinuxEditor;
        // Keeps Platform and IsEditor in agreement. The editor kind follows the running system,
        // not the configured player: Android with IsEditor set becomes LinuxEditor on Linux.
        if (IsEditor && Platform is not (PlatformKind.WindowsEditor or PlatformKind.OSXEditor or PlatformKind.LinuxEditor))
        {
            Platform = EditorFor(DetectDesktopPlayer());
        }

        // Must come after the correction above, so that an editor set up with a phone platform
        // does not count as handheld.
        IsHandheld = Platform is PlatformKind.Android or PlatformKind.IPhonePlayer
            || (Platform == PlatformKind.UniversalWindowsPlayer && options.IsHandheldDevice);
        Assembly? entry = Assembly.GetEntryAssembly();
        // The entry assembly can be null, for example under a native host, hence the last
        // fallback. Only null falls through; an empty option is kept.
        ProductName = options.ProductName ?? entry?.GetName().Name ?? "Application";
        // Falls back to ProductName, which must therefore be set first. The default data path then
        // contains the same name twice, as company and as product folder.
        CompanyName = options.CompanyName ?? entry?.GetCustomAttribute<AssemblyCompanyAttribute>()?.Company ?? ProductName;
        ApplicationDataPath = TrimEnd(options.ApplicationDataPath ?? AppContext.BaseDirectory);
        StreamingAssetsPath = TrimEnd(options.StreamingAssetsPath ?? Path.Combine(ApplicationDataPath, "StreamingAssets"));
        PersistentDataPath = TrimEnd(options.PersistentDataPath ?? DefaultPersistentDataPath(CompanyName, ProductName));
        // Read once: a later change of the UI culture is not seen.
        SystemLanguage = options.Language ?? DeviceLanguages.FromCulture(CultureInfo.CurrentUICulture);
        UrlOpener = options.UrlOpener ?? OpenWithSystem;
    }

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public event Action? QuitRequested;

    public PlatformKind Platform { get; }

    public string PlatformName => NameOf(Platform);

    public bool IsEditor { get; }

    public bool IsHandheld { get; }

    public string PersistentDataPath { get; }

    public string StreamingAssetsPath { get; }

    public string ApplicationDataPath { get; }

    public string ProductName { get; }

    public string CompanyName { get; }

    public DeviceLanguage SystemLanguage { get; }

    /// <summary>Always true in this host: the application plays whenever it runs.</summary>
    public bool IsPlaying => true;

    /// <summary>
    /// The volatile read lets a loop on another thread notice the flag.
    /// </summary>
    public bool IsQuitting => Volatile.Read(ref _quitRequested) != 0;

    /// <summary>Opens a checked http or https URL; replace it to record calls.</summary>
    public Action<string> UrlOpener { get; set; }

    /// <summary>
    /// Follows the configured platform, not the system the process runs on.
    /// </summary>
    public string LineEnding => Platform is PlatformKind.WindowsPlayer or PlatformKind.UniversalWindowsPlayer or PlatformKind.WindowsEditor ? "\r\n" : "\n";

    /// <summary>
    /// Auto and undefined values give an empty string.
    /// </summary>
    public static string NameOf(PlatformKind platform) => platform switch
    {
        PlatformKind.LinuxPlayer => "LinuxPlayer",
        PlatformKind.WindowsPlayer => "WindowsPlayer",
        PlatformKind.OSXPlayer => "OSXPlayer",
        PlatformKind.Android => "Android",
        PlatformKind.IPhonePlayer => "IPhonePlayer",
        PlatformKind.UniversalWindowsPlayer => "UniversalWindowsPlayer",
        PlatformKind.WindowsEditor => "WindowsEditor",
        PlatformKind.OSXEditor => "OSXEditor",
        PlatformKind.LinuxEditor => "LinuxEditor",
        _ => string.Empty,
    };

    /// <summary>Opens <paramref name="url"/> in the system browser when it is an absolute http or https URL; anything else is logged and not opened.</summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Error("refused to open URL (only http and https are opened): " + url);
            return false;
        }

        try
        {
            // Hands over the parsed, escaped form rather than the caller's text. True means that
            // the opener did not throw, not that a page was shown.
            UrlOpener(uri.AbsoluteUri);
            return true;
        }
        catch (Exception ex)
        {
            _log.Exception(ex);
            return false;
        }
    }

    /// <summary>Asks the frame loop to end; never ends the process itself.</summary>
    public void Quit()
    {
        // Exchange returns the old value, so of several concurrent callers just one sees 0 and
        // raises the event. The flag is already set when handlers run; a handler added later is
        // not called.
        if (Interlocked.Exchange(ref _quitRequested, 1) == 0)
        {
            QuitRequested?.Invoke();
        }
    }

    /// <summary>
    /// Builds the path without creating the folder.
    /// </summary>
    public static string DefaultPersistentDataPath(string company, string product)
    {
        string home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Path.Combine(home, "AppData", "LocalLow");
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = Path.Combine(home, "Library", "Application Support");
        }
        else
        {
            string? xdg = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative XDG_DATA_HOME is ignored, as it would make the folder depend on the
            // working directory.
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        }

        return Path.Combine(root, company, product);
    }

    /// <summary>
    /// Systems other than Windows and macOS count as Linux.
    /// </summary>
    private static PlatformKind DetectDesktopPlayer()
    {
        if (OperatingSystem.IsWindows())
        {
            return PlatformKind.WindowsPlayer;
        }

        return OperatingSystem.IsMacOS() ? PlatformKind.OSXPlayer : PlatformKind.LinuxPlayer;
    }

    private static PlatformKind EditorFor(PlatformKind player) => player switch
    {
        PlatformKind.WindowsPlayer => PlatformKind.WindowsEditor,
        PlatformKind.OSXPlayer => PlatformKind.OSXEditor,
        _ => PlatformKind.LinuxEditor,
    };

    private static string TrimEnd(string path)
    {
        string trimmed = path.TrimEnd('/', '\\');
        // A path of separators alone, such as "/", would become empty, so it is returned
        // unchanged; "/data/" becomes "/data".
        return trimmed.Length == 0 ? path : trimmed;
    }

    private static void OpenWithSystem(string url)
    {
        // The URL goes as one argument, never through a shell.
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            // A URL is not an executable, so Windows needs shell execution to find the program
            // registered for it.
            start = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(url);
        }

        using Process? process = Process.Start(start);
    }
}
