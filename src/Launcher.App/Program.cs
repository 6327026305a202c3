using System.Diagnostics;
using System.Reflection;
using Engine.Hosting;
using Engine.Scenes;

namespace Launcher.App;

public static class Program
{
    private const string StartScene = "launcher";
    private const double FrameSeconds = 1.0 / 60.0;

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

        host.Platform = arguments.Headless ? null : CreateWindowPlatform(host);
        RunLoop(host, arguments.Frames);
        return 0;
    }

    /// <summary>The window arrives here: an IFramePlatform that pumps input and renders. Until then the loop runs without one.</summary>
    private static IFramePlatform? CreateWindowPlatform(EngineHost host)
    {
        host.Log.Warning("no window platform is available yet; running without a window");
        return null;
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
