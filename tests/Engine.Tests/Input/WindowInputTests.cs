/*
 * Sends a real click to a real window and checks that it comes out of the engine's input state as
 * one left press, then one release, at the coordinates given to xdotool. The host gets the window
 * platform first, three frames run, and only then does the click go out. Later frames are polled
 * until the release shows up.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Display;
using Engine.Tests.Hosting;

namespace Engine.Tests.Input;

[Collection(XDisplayCollection.Name)]
public sealed class WindowInputTests : WindowTest
{
    public WindowInputTests(XDisplayFixture x)
        : base(x)
    {
    }

    [WindowFact(needsXdotool: true)]
    public void A_click_by_xdotool_reaches_the_input_state()
    {
        RequireDisplay();
        // Eight random hex digits make the title unique, because xdotool picks its window by that
        // title.
        string title = "input test " + Guid.NewGuid().ToString("N")[..8];
        using var t = new TestHost();
        using var platform = new WindowPlatform(title, 320, 240, resizable: false);
        t.Host.AttachPlatform(platform);
        // Paced frames: the click arrives within a few; the frame count is only a guard against a hang.
        platform.Display.TargetFrameRate = 60;
        var paced = new FrameLoop(t.Host, () => platform.Display.TargetFrameRate);
        paced.RunUntil(() => false, maxFrames: 3);

        XDisplay.RunXdotool($"search --sync --name \"{title}\" mousemove --window %1 100 80 click 1");

        var events = new List<InputEvent>();
        paced.RunUntil(
            () =>
            {
                // The condition also collects, since press and release may fall in different
                // frames.
                events.AddRange(t.Host.Input.FrameEvents);
                return events.Any(e => e.Kind == InputEventKind.PointerUp);
            },
            maxFrames: 1200);

        List<InputEvent> buttons = events.Where(e => e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp).ToList();
        Assert.Equal(new[] { InputEventKind.PointerDown, InputEventKind.PointerUp }, buttons.Select(e => e.Kind));
        Assert.All(buttons, e => Assert.Equal(PointerButton.Left, e.Button));
        Assert.All(buttons, e => Assert.Equal((100f, 80f), (e.X, e.Y)));
    }
}
