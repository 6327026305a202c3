using System.Diagnostics;
using System.Reflection;
using Engine.Configuration;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Launcher.App;

public static class Program
{
    private const string StartScene = "launcher";
    private const double FrameSeconds = 1.0 / 60.0;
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
            Console.Error.WriteLine("usage: Launcher.App [--headless] [--frames N] [--screenshot FILE]");
            return 2;
        }

        using var host = new EngineHost(new HostOptions { EchoLogToConsole = true });
        SynchronizationContext.SetSynchronizationContext(host.SynchronizationContext);
        RegisterLauncherTypes(host);
        if (!ApplyBuildSettings(host))
        {
            return 1;
        }

        host.Scenes.RegisterSceneSource(new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "Content", "Scenes")));
        try
        {
            host.Scenes.LoadScene(StartScene);
        }
        catch (Exception ex) when (ex is SceneDocumentException or IOException or ArgumentException)
        {
            host.Log.Exception(ex);
            return 1;
        }

        IRenderPlatform? platform = CreatePlatform(host, arguments);
        if (platform is null)
        {
            return 1;
        }

        using (platform as IDisposable)
        {
            host.AttachPlatform(platform);
            platform.CaptureFrames = arguments.ScreenshotPath is not null;
            RunLoop(host, arguments.Frames);
            return WriteScreenshot(host, platform, arguments.ScreenshotPath) ? 0 : 1;
        }
    }

    private static IRenderPlatform? CreatePlatform(EngineHost host, AppArguments arguments)
    {
        try
        {
            return arguments.Headless
                ? new OffscreenPlatform(WindowWidth, WindowHeight)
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
    private static bool ApplyBuildSettings(EngineHost host)
    {
        try
        {
            BuildSettings settings = BuildSettings.LoadFromFolder(Path.Combine(AppContext.BaseDirectory, "Content"));
            GameData.Settings = settings;
            AppConst.SocketAddress = settings.SocketAddress;
            ConfigData.ReadDeviceLanguage();
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            host.Log.Error("the build settings cannot be read: " + ex.Message);
            return false;
        }
    }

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

    private static void RunLoop(EngineHost host, int? frames)
    {
        var pace = Stopwatch.StartNew();
        long frame = 0;
        while (!host.IsQuitting && (frames is null || frame < frames))
        {
            host.RunFrame();
            frame++;
            double ahead = (frame * FrameSeconds) - pace.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
    }
}
