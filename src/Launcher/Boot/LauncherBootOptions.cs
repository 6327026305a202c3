using Engine.Hosting;
using Engine.Scenes;
using Launcher.Configuration;

namespace Launcher.Boot;

/// <summary>Where the launcher's frames go.</summary>
public enum LauncherPlatform
{
    /// <summary>No drawing and no input: the host's headless display (tests, the step host).</summary>
    Headless,

    /// <summary>Drawn offscreen into a screen of the window's size (the executable's --headless).</summary>
    Offscreen,

    /// <summary>A window on the desktop.</summary>
    Window,
}

/// <summary>What one start of the launcher takes from its caller; everything else comes from the content folder.</summary>
public sealed class LauncherBootOptions
{
    /// <summary>The width of the window and of the offscreen screen: the headless display's own, so tests and the executable agree.</summary>
    public const int ScreenWidth = Engine.Display.HeadlessDisplay.DefaultWidth;

    /// <summary>The height of the window and of the offscreen screen.</summary>
    public const int ScreenHeight = Engine.Display.HeadlessDisplay.DefaultHeight;

    /// <summary>The installed content: Scenes/launcher.scene.json, Art, Fonts, Docs and settings.json.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The build settings file; null: settings.json in the content folder. Not read when <see cref="Settings"/> is given.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Build settings already read (a test's own); null: read from <see cref="SettingsPath"/>.</summary>
    public BuildSettings? Settings { get; init; }

    /// <summary>The host's clock, transport, folders and names; the boot adds the data folder where these leave it open.</summary>
    public HostOptions Host { get; init; } = new();

    /// <summary>
    /// The folder for preferences, the save file and the key file (keys/secrets.key); null: the user's own data
    /// folders and key file. The host's persistent data folder is this one unless <see cref="Host"/> names another.
    /// </summary>
    public string? DataFolder { get; init; }

    public LauncherPlatform Platform { get; init; }

    /// <summary>Keeps each drawn frame readable (a screenshot, an image comparison).</summary>
    public bool CaptureFrames { get; init; }

    /// <summary>A file that gets one line of times per frame (<see cref="Engine.Diagnostics.FrameStatsWriter"/>); null: none.</summary>
    public string? FrameStatsPath { get; init; }

    /// <summary>
    /// Makes the host's main-thread context the calling thread's, so work the scene starts before the first frame
    /// comes back to the frames (the executable, the step host). Tests keep their runner's.
    /// </summary>
    public bool InstallMainThreadContext { get; init; } = true;

    /// <summary>
    /// Called with the new host before anything is built on it (a test's log recorder, its Android activity); null:
    /// nothing. It runs on the worker that makes the host, while the window opens; nothing else touches the host then.
    /// </summary>
    public Action<EngineHost>? HostMade { get; init; }

    /// <summary>A change to the shipped scene document before it is built, stated by the caller (a test's override); null: none.</summary>
    public Action<SceneDocument>? SceneOverride { get; init; }
}

/// <summary>How long <see cref="LauncherBoot.Run"/> runs, and what it reports.</summary>
public sealed class LauncherRunOptions
{
    /// <summary>Frames a second when the display asks for none, and always off a window.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>Frames run after the scene named by <see cref="UntilScene"/> is there, so its first screen is laid out and drawn.</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames to run at most; null runs until quit.</summary>
    public int? Frames { get; init; }

    /// <summary>Ends the run shortly after the scene of this name has loaded; null runs on.</summary>
    public string? UntilScene { get; init; }

    /// <summary>Ends the run once a frame has been drawn with the object at this path shown; null runs on.</summary>
    public string? UntilShown { get; init; }

    /// <summary>Called with the frame number once the object at <see cref="UntilShown"/> has been drawn.</summary>
    public Action<long>? Shown { get; init; }

    /// <summary>Ends the run once this holds after a frame; null runs on.</summary>
    public Func<bool>? Until { get; init; }

    /// <summary>Called after every frame with the loop, which tells the frame's own time.</summary>
    public Action<FrameLoop>? AfterFrame { get; init; }

    /// <summary>
    /// Frames a second off a window; a window follows the rate its display was asked for (the launcher's 30 or 60)
    /// and this one only while none was asked.
    /// </summary>
    public int FrameRate { get; init; } = DefaultFrameRate;
}

/// <summary>The launcher could not start; <see cref="Reported"/> says whether the reason is already in the log.</summary>
public sealed class LauncherBootException : Exception
{
    public LauncherBootException(string message, bool reported, Exception? inner = null)
        : base(message, inner)
    {
        Reported = reported;
    }

    /// <summary>True when the host's log already holds the reason; false when the caller must say it (the settings).</summary>
    public bool Reported { get; }
}
