/*
 * Takes the launcher from its command line to its exit code: parse the arguments, start the boot,
 * run frames, then write the screenshot while the boot is still open. Exit code 2 means a bad
 * command line, and 1 a failed start or a screenshot that could not be made. Otherwise a headless
 * run returns its outcome's code and a windowed run returns 0. The hooks handed to Run are where
 * the optional headless helpers take part in the frames.
 */
using System.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;
using Launcher.Boot;

namespace Launcher.App;

/// <summary>The executable: its command line, then the launcher's one start (<see cref="LauncherBoot"/>).</summary>
public static class Program
{
    /// <summary>
    /// Based on the executable's folder, not the working directory, so the launcher finds its
    /// content wherever it is called from.
    /// </summary>
    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "Content");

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
            Console.Error.WriteLine("usage: Launcher.App [--headless] [--frames N] [--screenshot FILE] [--settings FILE] [--data-folder FOLDER] [--until-scene NAME] [--until-shown PATH] [--answer-start-screens] [--frame-stats FILE]");
            return 2;
        }

        LauncherBoot boot;
        try
        {
            // CaptureFrames is on only when a screenshot was asked for, as WriteScreenshot later
            // needs the platform's LastFrame.
            boot = LauncherBoot.Start(new LauncherBootOptions
            {
                ContentFolder = ContentFolder,
                SettingsPath = arguments.SettingsPath,
                DataFolder = arguments.DataFolder,
                Host = new HostOptions { EchoLogToConsole = true },
                Platform = arguments.Headless ? LauncherPlatform.Offscreen : LauncherPlatform.Window,
                CaptureFrames = arguments.ScreenshotPath is not null,
                FrameStatsPath = arguments.FrameStatsPath,
            });
        }
        catch (LauncherBootException ex)
        {
            // A bad settings file says so in one line; the other reasons are in the log already.
            if (!ex.Reported)
            {
                Console.Error.WriteLine("launcher: " + ex.Message);
            }

            return 1;
        }

        using (boot)
        {
            // Offscreen no one can click: the start screens are answered as a player would, and the run says how it ended.
            StartScreenAnswers? answers = arguments.Headless || arguments.AnswerStartScreens ? new StartScreenAnswers(boot.Host) : null;
            // Null in a windowed run, which makes the Until test below false and the final exit
            // code 0.
            HeadlessOutcome? outcome = arguments.Headless ? new HeadlessOutcome(boot.Host) : null;
            boot.Run(new LauncherRunOptions
            {
                Frames = arguments.Frames,
                UntilScene = arguments.UntilScene,
                UntilShown = arguments.UntilShown,
                AfterFrame = _ =>
                {
                    // The answers go first, so the outcome judges the frame after they have acted.
                    answers?.AfterFrame();
                    outcome?.AfterFrame();
                },
                Until = () => outcome is { GaveUp: true },
                Shown = frame =>
                {
                    // The start-up benchmark reads this line.
                    TimeSpan since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    // The time is counted from the start of the process, so it includes runtime
                    // start-up and the boot, not just the frames. StartTime is local time, hence
                    // DateTime.Now and not UtcNow.
                    Console.WriteLine($"shown {arguments.UntilShown} in frame {frame}, {since.TotalMilliseconds:F0} ms after the process started");
                },
            });
            // Checked before the outcome: a failed screenshot ends with 1 whatever the headless
            // run's own code, and its reason is not printed.
            if (!WriteScreenshot(boot.Host, boot.Platform!, arguments.ScreenshotPath))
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

    /// <summary>
    /// True also when no path was given, since nothing was asked for; false makes Main return 1.
    /// </summary>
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
            // Replaces an existing file, but does not create a missing folder: that raises an
            // IOException subclass, which is logged below.
            File.WriteAllBytes(path, PngCodec.Encode(platform.LastFrame));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            host.Log.Error("the screenshot cannot be written: " + ex.Message);
            return false;
        }
    }
}
