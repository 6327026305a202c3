/*
 * Tests WindowDisplay against a real window on an X display. OpenWindow attaches a WindowPlatform
 * to a TestHost and runs one frame; after that, moves and resizes are requests which the window
 * system answers later. The tests therefore keep running host frames until the new state can be
 * read, with HangGuardFrames as the limit.
 */
using Engine.Display;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Hosting;

namespace Engine.Tests.Display;

/// <summary>
/// Classes in one xUnit collection share its fixture and do not run in parallel with each other, so
/// they do not compete for the display.
/// </summary>
[Collection(XDisplayCollection.Name)]
public sealed class WindowDisplayTests : WindowTest
{
    // Paced frames: the window system answers within a few frames; this many is only a guard against a hang.
    private const int HangGuardFrames = 1200;

    public WindowDisplayTests(XDisplayFixture x)
        : base(x)
    {
    }

    [WindowFact]
    public void The_window_reports_its_size_displays_and_moves_onto_a_display()
    {
        RequireDisplay();
        using var t = new TestHost();
        using WindowPlatform platform = OpenWindow(t);
        WindowDisplay display = platform.Display;

        Assert.Equal((400, 300), (display.ScreenWidth, display.ScreenHeight));
        Assert.NotEmpty(display.Displays);
        DisplayInfo first = display.Displays[0];
        Assert.True(first.Width > 0 && first.Height > 0);
        // The exact size is known only when the fixture started its own Xvfb; on another display
        // the test asks just for a positive size.
        if (XDisplay.StartedXvfb)
        {
            Assert.Equal((XDisplayFixture.ScreenWidth, XDisplayFixture.ScreenHeight), (first.Width, first.Height));
            Assert.Equal(first.Width, display.CurrentResolution.Width);
        }

        Assert.Equal(0, display.AntiAliasing);
        display.TargetFrameRate = 60;

        Move(t, display, new PixelPoint(30, 40));
        Assert.Equal(new PixelPoint(first.X + 30, first.Y + 40), display.WindowPosition);

        display.SetResolution(320, 200, fullScreen: false);
        // The result is not checked here because the next assertion shows the actual size if the
        // resize never came.
        t.Host.RunUntil(() => display.ScreenWidth == 320, HangGuardFrames);

        Assert.Equal((320, 200), (display.ScreenWidth, display.ScreenHeight));
    }

    [WindowFact]
    public void A_window_resized_past_its_displays_edge_is_moved_back_onto_it()
    {
        RequireDisplay();
        using var t = new TestHost();
        using WindowPlatform platform = OpenWindow(t);
        WindowDisplay display = platform.Display;
        DisplayInfo first = display.Displays[0];
        // The 400 × 300 window now ends 20 pixels short of the right and bottom edges.
        Move(t, display, new PixelPoint(first.Width - 420, first.Height - 320));

        // Growing from that corner would put the window 640 − 420 = 220 pixels past the right edge
        // and 480 − 320 = 160 past the bottom.
        display.SetResolution(640, 480, fullScreen: false);
        // Size and position are awaited together, since the new size may be visible before the
        // window has been moved back.
        bool inside = t.Host.RunUntil(
            () => display.ScreenWidth == 640 && display.WindowPosition.X + 640 <= first.X + first.Width && display.WindowPosition.Y + 480 <= first.Y + first.Height,
            HangGuardFrames);

        Assert.True(inside, $"the 640x480 window stays at {display.WindowPosition} on a {first.Width}x{first.Height} display");
        // Being pulled back must not push the window out over the top or left edge instead.
        Assert.True(display.WindowPosition.X >= first.X && display.WindowPosition.Y >= first.Y);
    }

    /// <summary>A resizable 400 × 300 window on the host, its first frame run.</summary>
    private static WindowPlatform OpenWindow(TestHost t)
    {
        // The caller owns the platform and must dispose it before the host, which its later using
        // declaration does.
        var platform = new WindowPlatform("display test", 400, 300, resizable: true);
        t.Host.AttachPlatform(platform);
        t.Host.RunFrame();
        return platform;
    }

    /// <summary>Moves the window to a point of the first display and waits until it is there.</summary>
    private static void Move(TestHost t, WindowDisplay display, PixelPoint point)
    {
        // The operation finishes only as frames run, so the host has to be driven while waiting.
        IAsyncOperation move = display.MoveMainWindowTo(0, point);
        Assert.True(t.Host.RunUntil(() => move.IsDone, HangGuardFrames), "the window did not move");
    }
}
