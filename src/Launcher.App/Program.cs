using System.Diagnostics;
using System.Reflection;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Serialization.Json;
using Launcher.Boot;
using Launcher.Configuration;

namespace Launcher.App;

public static class Program
{
    private const string StartScene = "launcher";
    private const double FrameSeconds = 1.0 / 60.0;
    private const int SettleFrames = 30;

    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "Content");
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;

    public static int Main(string[] args)
    {
        AppArguments arguments;
        try
        {
            arguments = AppArguments.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("launcher: " + ex.Message);
            Console.Error.WriteLine("usage: Launcher.App [--headless] [--frames N] [--screenshot FILE] [--settings FILE] [--data-folder FOLDER] [--until-scene NAME] [--until-shown PATH] [--answer-start-screens]");
            return 2;
        }

        // The scene document is parsed on a worker while the settings are read and the window opens.
        var scenes = new FolderSceneSource(Path.Combine(ContentFolder, "Scenes"));
        Task<SceneDocument?> startScene = Task.Run(() => scenes.FindScene(StartScene));

        // Settings come first: a build that cannot read them has nothing to start, and says so in one line. They are
        // read on a worker while the video system starts, which takes the longer; no window opens before they are in.
        string settingsPath = arguments.SettingsPath ?? Path.Combine(ContentFolder, BuildSettings.FileName);
        Task<BuildSettings> settingsRead = Task.Run(() => BuildSettings.Load(settingsPath));
        // What the start-up does first before the update panel shows is made ready meanwhile: the first package opened
        // hashes its index (the system's crypto library loads) and the cache manifest is read as a JSON record.
        _ = Task.Run(() =>
        {
            System.Security.Cryptography.SHA256.HashData(ReadOnlySpan<byte>.Empty);
            JsonRecordMapper.Prepare(typeof(GameConfig));
        });
        if (!arguments.Headless)
        {
            // A failure here is reported when the window is asked for, below.
            WindowPlatform.TryStartVideo();
        }

        if (!ApplyBuildSettings(settingsRead))
        {
            return 1;
        }

        if (arguments.DataFolder is not null)
        {
            GameData.KeyFilePath = Path.Combine(Path.GetFullPath(arguments.DataFolder), "keys", "secrets.key");
        }

        using var host = new EngineHost(new HostOptions
        {
            EchoLogToConsole = true,
            PersistentDataPath = arguments.DataFolder is null ? null : Path.GetFullPath(arguments.DataFolder),
        });
        SynchronizationContext.SetSynchronizationContext(host.SynchronizationContext);
        // The update panel reads the network state as it opens; the first scan of the interfaces runs meanwhile.
        _ = host.Network.Scan();
        RegisterLauncherTypes(host);
        ConfigData.ReadDeviceLanguage();

        // The artwork and fonts are read while the window opens.
        var assets = new LauncherAssets(ContentFolder, host.Log);
        IRenderPlatform? platform = CreatePlatform(host, arguments);
        if (platform is null)
        {
            assets.Dispose();
            return 1;
        }

        // The font's glyph pages go before the renderer they live on.
        using (platform as IDisposable)
        using (assets)
        {
            host.AttachPlatform(platform);
            platform.CaptureFrames = arguments.ScreenshotPath is not null;
            // Fonts live on the platform's renderer, so the scene loads once there is one.
            assets.UseBackend(platform.Backend);
            host.Scenes.AssetResolver = assets;
            host.Scenes.RegisterSceneSource(scenes);
            try
            {
                SceneDocument? document = startScene.GetAwaiter().GetResult();
                if (document is null)
                {
                    host.Scenes.LoadScene(StartScene);
                }
                else
                {
                    host.Scenes.LoadScene(document);
                }
            }
            catch (Exception ex) when (ex is SceneDocumentException or IOException or ArgumentException)
            {
                host.Log.Exception(ex);
                return 1;
            }

            StartScreenAnswers? answers = arguments.Headless || arguments.AnswerStartScreens ? new StartScreenAnswers(host) : null;
            HeadlessOutcome? outcome = arguments.Headless ? new HeadlessOutcome(host) : null;
            RunLoop(host, arguments.Frames, arguments.UntilScene, arguments.UntilShown, answers, outcome);
            if (!WriteScreenshot(host, platform, arguments.ScreenshotPath))
            {
                return 1;
            }

            if (outcome?.Reason is { } reason)
            {
                Console.Error.WriteLine(reason);
            }

            return outcome?.ExitCode ?? 0;
        }
    }

    private static IRenderPlatform? CreatePlatform(EngineHost host, AppArguments arguments)
    {
        try
        {
            return arguments.Headless
                ? new HeadlessPlatform(new OffscreenPlatform(WindowWidth, WindowHeight))
                : new WindowPlatform(host.Environment.ProductName, WindowWidth, WindowHeight);
        }
        catch (InvalidOperationException ex)
        {
            host.Log.Error("no window can be opened (" + ex.Message + "); run with --headless where there is no display");
            return null;
        }
    }

    private static bool WriteScreenshot(EngineHost host, IRenderPlatform platform, string? path)
    {
        if (path is null)
        {
            return true;
        }

        if (platform.LastFrame is null)
        {
            host.Log.Error("no frame was drawn, so there is no screenshot for " + path);
            return false;
        }

        try
        {
            File.WriteAllBytes(path, PngCodec.Encode(platform.LastFrame));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            host.Log.Error("the screenshot cannot be written: " + ex.Message);
            return false;
        }
    }

    /// <summary>The build's channel table, keys and addresses live in a file beside the content, never in code.</summary>
    private static bool ApplyBuildSettings(Task<BuildSettings> read)
    {
        try
        {
            BuildSettings settings = read.GetAwaiter().GetResult();
            GameData.Settings = settings;
            AppConst.SocketAddress = settings.SocketAddress;
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("launcher: the build settings cannot be read: " + OneLine(ex.Message));
            return false;
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private static void RegisterLauncherTypes(EngineHost host)
    {
        try
        {
            host.Types.Register(Assembly.Load("Launcher"));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            host.Log.Error("the Launcher assembly cannot be loaded: " + ex.Message);
        }
    }

    private static void RunLoop(EngineHost host, int? frames, string? untilScene, string? untilShown, StartScreenAnswers? answers, HeadlessOutcome? outcome)
    {
        var pace = Stopwatch.StartNew();
        long frame = 0;
        long? last = null;
        while (!host.IsQuitting && (frames is null || frame < frames) && (last is null || frame < last))
        {
            host.RunFrame();
            frame++;
            answers?.AfterFrame();
            outcome?.AfterFrame();
            if (outcome is { GaveUp: true })
            {
                break;
            }

            if (untilShown is not null && host.Scenes.FindByPath(untilShown) is not null)
            {
                // The frame just drawn shows it: the start-up benchmark reads this line.
                TimeSpan since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.WriteLine($"shown {untilShown} in frame {frame}, {since.TotalMilliseconds:F0} ms after the process started");
                break;
            }

            if (last is null && untilScene is not null && host.Scenes.GetScene(untilScene) is not null)
            {
                // A little longer, so the scene's first screen has been laid out and drawn.
                last = frame + SettleFrames;
            }

            double ahead = (frame * FrameSeconds) - pace.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
    }
}
