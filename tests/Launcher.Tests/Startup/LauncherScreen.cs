using System.Text.Json.Nodes;
using Launcher.Configuration;
using Launcher.Tests.Support;

namespace Launcher.Tests.Startup;

/// <summary>
/// The launcher's real scene document with its built content on the offscreen platform, its servers all on a
/// closed loopback port, and one saved account whose text language the test picks.
/// </summary>
internal sealed class LauncherScreen : IDisposable
{
    public const string Box = "main/GUI/UICamera/2dobject/tishi";
    public const string Panel = "main/GUI/UICamera/2dobject/ExtractUpdatePanel";
    public const string DeadBase = "http://127.0.0.1:9/";

    private readonly UIFont _font;

    /// <param name="textLanguage">The saved account's text language.</param>
    /// <param name="runFirstFrame">False loads the scene without running a frame, so a test sees every frame drawn.</param>
    public LauncherScreen(int textLanguage, bool runFirstFrame = true)
    {
        Screen = new ScreenHarness();
        // Resolution preset 3 takes the display's first mode, which is the offscreen target's size, as on a
        // monitor; the other presets ask for sizes that an offscreen target cannot take.
        _font = BuiltContent.Install(Screen, DeadSettings(), textLanguage, new Engine.Display.DisplayMode(1280, 720, 60f));
        if (runFirstFrame)
        {
            Screen.LoadSceneFile(BuiltContent.SceneFile);
        }
        else
        {
            Screen.Host.Scenes.LoadScene(Engine.Scenes.SceneDocument.Load(BuiltContent.SceneFile));
        }
    }

    public ScreenHarness Screen { get; }

    public bool PromptShown => Screen.Host.Scenes.FindByPath(Box) is not null;

    public HotUpdate Flow => Screen.Find<HotUpdate>(Panel);

    /// <summary>The shipped settings with every server address on a port where nothing listens.</summary>
    public static BuildSettings DeadSettings()
    {
        JsonNode settings = JsonNode.Parse(File.ReadAllText(Path.Combine(RepositorySettings.ContentFolder, BuildSettings.FileName)))!;
        settings["defaultBaseUrl"] = DeadBase;
        settings["defaultAccountUrl"] = DeadBase;
        foreach (JsonNode? channel in settings["channels"]!.AsArray())
        {
            channel!["baseUrl"] = DeadBase;
            channel["fallbackBaseUrl"] = DeadBase;
        }

        return BuildSettings.Parse(settings.ToJsonString(), "(dead settings)");
    }

    /// <summary>Runs frames until the configuration host has failed six times and its prompt is up.</summary>
    public void WaitForPrompt()
    {
        // Each refused try resumes a frame or so later; the fake clock's ten-second limit ends any that hangs.
        Screen.RunUntil(() => PromptShown, "the unreachable-server prompt", maxFrames: 100_000);
        Screen.Step(2);
    }

    public void Dispose()
    {
        Screen.Dispose();
        _font.Dispose();
    }
}
