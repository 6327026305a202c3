using System.Numerics;
using Engine.Display;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Screens;

/// <summary>The display-settings panel in a real window: its choices reach the window through the display interface.</summary>
[Collection(KitDisplayCollection.Name)]
public sealed class DisplaySettingsWindowTests : WindowTest
{
    private const string Panel = ScreenScenes.Root + "/fbl";
    private const int HangGuardFrames = 1200;

    public DisplaySettingsWindowTests(XDisplayFixture x)
        : base(x)
    {
    }

    [WindowFact]
    public void Confirming_another_resolution_resizes_the_window_and_the_mode_toggle_asks_for_full_screen_and_back()
    {
        RequireDisplay();
        using var t = new LauncherTestHost();
        t.Host.Types.Register(typeof(ScreenHarness).Assembly);
        string title = "display settings " + Guid.NewGuid().ToString("N")[..8];
        using var platform = new WindowPlatform(title, 800, 450, resizable: true);
        t.Host.AttachPlatform(platform);
        using UIFont font = KitFonts.Load(platform.Backend);
        t.Host.Scenes.AssetResolver = new Assets(font);
        t.Host.Scenes.LoadScene(SceneDocument.Parse(ScreenScenes.LauncherScene(DisplaySettingsTests.PanelObject()), "(test)"));
        platform.Display.TargetFrameRate = 60;
        // Paced frames, as the launcher's loop runs them: the window system answers in real time.
        var paced = new FrameLoop(t.Host, () => platform.Display.TargetFrameRate);
        paced.RunUntil(() => false, maxFrames: 2);
        WindowDisplay display = platform.Display;
        DisplayMode wanted = display.SupportedResolutions[0];
        Assert.NotEqual((wanted.Width, wanted.Height), (display.ScreenWidth, display.ScreenHeight));

        Click(t.Host, platform, Panel + "/fenbianlv/fbl_arrow", paced);
        Click(t.Host, platform, Panel + "/fenbianlv/accoutn_list/grid/" + wanted.Width + "x" + wanted.Height + "xfbl", paced);
        Click(t.Host, platform, Panel + "/okgame", paced);

        Assert.True(paced.RunUntil(() => display.ScreenWidth == wanted.Width && display.ScreenHeight == wanted.Height, HangGuardFrames),
            $"the window is {display.ScreenWidth}x{display.ScreenHeight}, not {wanted.Width}x{wanted.Height}");
        Assert.False(display.FullScreen);
        Assert.Equal("1_3_" + wanted.Width + "x" + wanted.Height + "_0", t.Host.Preferences.GetString("_fenbianlv"));

        // Shown again, the panel keeps its choices; the mode toggle asks for full screen. Xvfb runs no window
        // manager, and without one the window system never confirms full screen, so only a real desktop shows
        // the flag; here the window must at least come back windowed at the chosen size.
        SceneObject panel = t.Host.Scenes.FindByPath(ScreenScenes.Root)!.Find("fbl")!;
        panel.SetActive(true);
        paced.Step();
        Click(t.Host, platform, Panel + "/quanping", paced);
        Click(t.Host, platform, Panel + "/okgame", paced);
        Assert.Equal("0_3_" + wanted.Width + "x" + wanted.Height + "_0", t.Host.Preferences.GetString("_fenbianlv"));
        if (!XDisplay.StartedXvfb)
        {
            Assert.True(paced.RunUntil(() => display.FullScreen, HangGuardFrames), "the window did not go full screen");
        }

        panel.SetActive(true);
        paced.Step();
        Click(t.Host, platform, Panel + "/quanping", paced);
        Click(t.Host, platform, Panel + "/okgame", paced);
        Assert.True(paced.RunUntil(() => !display.FullScreen, HangGuardFrames), "the window stayed full screen");
        Assert.Equal("1_3_" + wanted.Width + "x" + wanted.Height + "_0", t.Host.Preferences.GetString("_fenbianlv"));
        Assert.Equal((wanted.Width, wanted.Height), (display.ScreenWidth, display.ScreenHeight));
        Assert.Empty(t.Errors);
    }

    /// <summary>Presses and releases at an object's collider, seen through the kit's camera, as the harness does.</summary>
    private static void Click(EngineHost host, WindowPlatform platform, string path, FrameLoop paced)
    {
        SceneObject target = host.Scenes.FindByPath(path) ?? throw new Xunit.Sdk.XunitException("no active object at " + path);
        BoxCollider box = target.GetComponent<BoxCollider>()!;
        Vector2 point = UICamera.mainCamera!.view.WorldToScreen(box.Transform.TransformPoint(box.center));
        Assert.Same(target, UICamera.mainCamera.Raycast(point));
        platform.Input.InjectPointerMove(point.X, point.Y);
        platform.Input.InjectPointerDown(point.X, point.Y);
        paced.Step();
        platform.Input.InjectPointerUp(point.X, point.Y);
        paced.Step();
    }

    private sealed class Assets : IAssetResolver
    {
        private readonly Dictionary<string, object> _assets;

        public Assets(UIFont font)
        {
            _assets = new Dictionary<string, object> { [ScreenScenes.Font] = font, [ScreenScenes.Atlas] = Kit.KitBuilder.Atlas() };
        }

        public object? Resolve(string reference, Type expectedType) =>
            _assets.TryGetValue(reference, out object? asset) && expectedType.IsInstanceOfType(asset) ? asset : null;
    }
}
