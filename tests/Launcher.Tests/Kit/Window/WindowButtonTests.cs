using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Launcher.Tests.Kit.Behaviour;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Window;

[Collection(KitDisplayCollection.Name)]
public sealed class WindowButtonTests : WindowTest
{
    private const int Width = 320;
    private const int Height = 240;

    public WindowButtonTests(XDisplayFixture x)
        : base(x)
    {
    }

    [WindowTheory(needsXdotool: true, needsFonts: false)]
    // A press held for a moment.
    [InlineData("mousedown 1 sleep 0.05 mouseup 1", 1)]
    // No hold between press and release: every pair is read from the event queue in one frame.
    [InlineData("click --repeat 10 --delay 30 1", 10)]
    public void Each_click_in_a_real_window_runs_the_buttons_handler_once_even_when_press_and_release_reach_the_same_frame(string clicks, int count)
    {
        (LauncherTestHost test, WindowPlatform platform, Recorder handler, string title) = OpenButton();
        EngineHost host = test.Host;
        using (test)
        using (platform)
        {
            XDisplay.RunXdotool($"search --sync --name \"{title}\" mousemove --window %1 230 125 {clicks}");

            // Paced frames: the clicks arrive within a few; the frame count is only a guard against a hang. The
            // frames after them would show a click counted twice.
            platform.Display.TargetFrameRate = 60;
            var paced = new FrameLoop(host, () => platform.Display.TargetFrameRate);
            paced.RunUntil(() => handler.calls.Count >= count, maxFrames: 1200);
            paced.RunUntil(() => false, maxFrames: 10);

            Assert.Equal(Enumerable.Repeat("click okgame", count), handler.calls);
            Assert.Empty(test.Errors);
        }
    }

    private (LauncherTestHost, WindowPlatform, Recorder, string) OpenButton()
    {
        RequireDisplay();
        var t = new LauncherTestHost();
        string title = "kit button " + Guid.NewGuid().ToString("N")[..8];
        var platform = new WindowPlatform(title, Width, Height, resizable: false);
        t.Host.AttachPlatform(platform);

        KitBuilder.Add<UICamera>("camera");
        UIPanel panel = KitBuilder.Add<UIPanel>("panel");
        Recorder handler = KitBuilder.Add<Recorder>("main");
        // A 100 × 40 button right of the centre: window pixels 170..270 by 100..140.
        UIWidget button = KitBuilder.Add<UIWidget>("okgame", panel.Transform, new Vector3(60f, 0f, 0f));
        button.width = 100;
        button.height = 40;
        button.Object.AddComponent<BoxCollider>()!.size = new Vector3(100f, 40f, 0f);
        UIButtonMessage message = button.Object.AddComponent<UIButtonMessage>()!;
        message.target = handler.Object;
        message.functionName = nameof(Recorder.click);
        t.Host.RunFrames(3);
        return (t, platform, handler, title);
    }
}
