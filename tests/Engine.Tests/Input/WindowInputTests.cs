using System.Diagnostics;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Display;

namespace Engine.Tests.Input;

[Collection(XDisplayCollection.Name)]
public sealed class WindowInputTests
{
    private readonly XDisplayFixture _x;

    public WindowInputTests(XDisplayFixture x)
    {
        _x = x;
    }

    [WindowFact(needsXdotool: true)]
    public void A_click_by_xdotool_reaches_the_input_state()
    {
        Assert.True(_x.SkipReason is null, _x.SkipReason);
        string title = "input test " + Guid.NewGuid().ToString("N")[..8];
        using var platform = new WindowPlatform(title, 320, 240, resizable: false);
        for (int i = 0; i < 3; i++)
        {
            platform.PumpInput();
            platform.Render();
        }

        _x.RunXdotool($"search --sync --name \"{title}\" mousemove --window %1 100 80 click 1");

        var events = new List<InputEvent>();
        var limit = Stopwatch.StartNew();
        while (!events.Any(e => e.Kind == InputEventKind.PointerUp) && limit.Elapsed < TimeSpan.FromSeconds(10))
        {
            platform.PumpInput();
            events.AddRange(platform.Input.FrameEvents);
            platform.Render();
        }

        List<InputEvent> buttons = events.Where(e => e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp).ToList();
        Assert.Equal(new[] { InputEventKind.PointerDown, InputEventKind.PointerUp }, buttons.Select(e => e.Kind));
        Assert.All(buttons, e => Assert.Equal(PointerButton.Left, e.Button));
        Assert.All(buttons, e => Assert.Equal((100f, 80f), (e.X, e.Y)));
    }
}
