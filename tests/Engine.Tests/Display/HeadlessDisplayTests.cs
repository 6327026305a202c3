/*
 * Pins down the rules of HeadlessDisplay, which keeps window, screen and quality settings as plain
 * values with no real window behind them. Tests set its properties, call one operation and read
 * the result back at once, since even the window move is complete when it returns.
 */
using Engine.Display;

namespace Engine.Tests.Display;

public sealed class HeadlessDisplayTests
{
    [Fact]
    public void Moving_the_window_places_it_relative_to_the_displays_top_left()
    {
        var display = new HeadlessDisplay
        {
            Displays = new[] { new DisplayInfo(0, "left", 0, 0, 1920, 1080), new DisplayInfo(1, "right", 1920, -200, 2560, 1440) },
            WindowPosition = new PixelPoint(100, 50),
        };

        // The point is added to the origin of display 1: 1920 + 100 = 2020 and −200 + 50 = −150.
        var op = display.MoveMainWindowTo(1, new PixelPoint(100, 50));

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new PixelPoint(2020, -150), display.WindowPosition);
        Assert.Equal(1, display.CurrentDisplayIndex);
        Assert.Throws<ArgumentOutOfRangeException>(() => display.MoveMainWindowTo(2, default));
    }

    [Theory]
    [InlineData(0, 8, 0)]
    [InlineData(4, 8, 4)]
    [InlineData(8, 2, 2)]
    [InlineData(8, 0, 0)]
    public void Anti_aliasing_reads_what_the_renderer_gives(int asked, int max, int expected)
    {
        // A request above the maximum is accepted and reads back as the maximum: 8 asked with a
        // maximum of 2 gives 2.
        var display = new HeadlessDisplay { MaxAntiAliasing = max, AntiAliasing = asked };
        Assert.Equal(expected, display.AntiAliasing);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    [InlineData(-2)]
    public void Anti_aliasing_takes_only_known_sample_counts(int samples)
    {
        // Unlike a count that is merely too high for the renderer, an unknown count is refused
        // when it is set.
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessDisplay().AntiAliasing = samples);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 3)]
    public void Quality_levels_are_clamped(int level, int expected)
    {
        var display = new HeadlessDisplay();
        // The default levels run from 0 to 3, so −1 becomes 0 and 9 becomes 3 without an
        // exception.
        display.SetQualityLevel(level, applyCostlyChanges: true);
        Assert.Equal(expected, display.QualityLevel);
        Assert.True(display.LastQualityChangeWasCostly);
    }

    [Fact]
    public void Full_screen_resolution_changes_the_screen_and_the_mode()
    {
        var display = new HeadlessDisplay { CurrentResolution = new DisplayMode(1920, 1080, 144f) };
        display.SetResolution(1280, 720, fullScreen: true);
        Assert.Equal((1280, 720, true), (display.ScreenWidth, display.ScreenHeight, display.FullScreen));
        // The call names no refresh rate, so the 144 Hz of the earlier mode is kept.
        Assert.Equal(new DisplayMode(1280, 720, 144f), display.CurrentResolution);
    }
}
