using System.Numerics;
using Engine.Display;
using Engine.Hosting;
using Launcher.Tests.Startup;
using Launcher.Tests.Support;

namespace Launcher.Tests.Screens;

/// <summary>
/// The launcher's shipped scene with its built art, tables and documents on the offscreen platform, started as a
/// first start is, with the update flow held back so the start screens can be looked at and clicked at leisure.
/// </summary>
internal sealed class ShippedScreen : IDisposable
{
    public const string Root = "main/GUI/UICamera/2dobject";
    public const string Gate = Root + "/user_agreement";
    public const string Settings = Root + "/fbl";
    public const string Prompt = Root + "/tishi";
    public const string Panel = Root + "/ExtractUpdatePanel";

    private readonly UIFont _font;

    public ShippedScreen(int width = 1280, int height = 720)
    {
        Screen = new ScreenHarness(width, height);
        _font = BuiltContent.Install(
            Screen,
            LauncherScreen.DeadSettings(),
            textLanguage: 2,
            new DisplayMode(width, height, 60f), new DisplayMode(1600, 900, 60f), new DisplayMode(1920, 1080, 60f), new DisplayMode(2560, 1440, 60f));
        BuiltContent.AddDocuments(Screen);

        Screen.LoadSceneFile(BuiltContent.SceneFile);
        // The start-up opens the panel as shipped; its flow stays off, so no prompt of its own comes up.
        Screen.Host.Scenes.FindByPath("main")!.GetComponent<GameManagerL>()!.updatego!.GetComponent<HotUpdate>()!.Enabled = false;
        Screen.RunUntil(() => Screen.Host.Scenes.FindByPath(Gate) is not null, "the agreement gate over the update panel");
        // The gate's pop-in has ended.
        Screen.Step(30);
    }

    public ScreenHarness Screen { get; }

    public bool Shown(string path) => Screen.Host.Scenes.FindByPath(path) is not null;

    /// <summary>A widget's rectangle on the screen in pixels (y down): left, top, right, bottom.</summary>
    public Vector4 ScreenRect(string path)
    {
        UIWidget widget = Screen.Find<UIWidget>(path);
        Vector2[] corners = widget.worldCorners.Select(c => UICamera.mainCamera!.view.WorldToScreen(c)).ToArray();
        return new Vector4(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    public void Agree()
    {
        Screen.Click(Gate + "/notice/agree");
        Screen.RunUntil(() => Shown(Settings), "the display settings after the agreement");
        Screen.Step(30);
    }

    public void Dispose()
    {
        Screen.Dispose();
        _font.Dispose();
    }
}
