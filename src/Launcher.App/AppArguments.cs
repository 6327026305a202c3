using System.Globalization;

namespace Launcher.App;

/// <summary>The command line: --headless, --frames N, --screenshot FILE, --settings FILE, --data-folder FOLDER,
/// --until-scene NAME, --until-shown PATH, --frame-stats FILE.</summary>
internal sealed class AppArguments
{
    public bool Headless { get; private set; }

    /// <summary>Frames to run before exiting; null runs until quit.</summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>The build settings file; null: "settings.json" in the installed content.</summary>
    public string? SettingsPath { get; private set; }

    /// <summary>The folder for preferences, the save file and the key file; null: the user's own data folders.</summary>
    public string? DataFolder { get; private set; }

    /// <summary>Ends the run shortly after the scene of this name has loaded (a scripted demo or check); null runs on.</summary>
    public string? UntilScene { get; private set; }

    /// <summary>Ends the run once a frame has been drawn with the object at this path shown, and says how long that took.</summary>
    public string? UntilShown { get; private set; }

    /// <summary>Writes one line of times per frame to this file; null records nothing.</summary>
    public string? FrameStatsPath { get; private set; }

    /// <summary>Clicks the agreement and the display settings' start as a player would; always so with --headless.</summary>
    public bool AnswerStartScreens { get; private set; }

    public static AppArguments Parse(IReadOnlyList<string> args)
    {
        var parsed = new AppArguments();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    parsed.Headless = true;
                    break;
                case "--frames":
                    if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
                    {
                        throw new ArgumentException("--frames needs a whole number of frames");
                    }

                    parsed.Frames = frames;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Count)
                    {
                        throw new ArgumentException("--screenshot needs a file name");
                    }

                    parsed.ScreenshotPath = args[++i];
                    break;
                case "--settings":
                    parsed.SettingsPath = Value(args, ref i, "--settings needs a file name");
                    break;
                case "--data-folder":
                    parsed.DataFolder = Value(args, ref i, "--data-folder needs a folder");
                    break;
                case "--answer-start-screens":
                    parsed.AnswerStartScreens = true;
                    break;
                case "--until-shown":
                    parsed.UntilShown = Value(args, ref i, "--until-shown needs an object path");
                    break;
                case "--frame-stats":
                    parsed.FrameStatsPath = Value(args, ref i, "--frame-stats needs a file name");
                    break;
                case "--until-scene":
                    parsed.UntilScene = Value(args, ref i, "--until-scene needs a scene name");
                    break;
                default:
                    throw new ArgumentException("unknown argument: " + args[i]);
            }
        }

        return parsed;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string missing)
    {
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
        {
            throw new ArgumentException(missing);
        }

        return args[++i];
    }
}
