/*
 * Checks the display settings in Util against a headless display that records what it is given.
 * Each test calls one setter and reads the result from the display of the test's host. Presets
 * outside the known range are included, so the fallbacks are fixed as well.
 */
using Engine.Display;
using Launcher.Tests.Support;

namespace Launcher.Tests.Foundation;

public sealed class UtilDisplayTests : IDisposable
{
    private readonly LauncherTestHost _t = new();
    private readonly HeadlessDisplay _display;

    public UtilDisplayTests()
    {
        _display = (HeadlessDisplay)_t.Host.Display;
    }

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(0, 30)]
    [InlineData(1, 60)]
    [InlineData(2, 60)]
    [InlineData(-1, 60)]
    public void FpsPresets(int type, int fps)
    {
        // Only type 0 gives 30; the unknown values 2 and -1 get 60 like type 1.
        Util.set_fps(type);

        Assert.Equal(fps, _display.TargetFrameRate);
    }

    [Theory]
    [InlineData(1920, 1080, 1, 1422, 800)]
    [InlineData(1920, 1080, 2, 1706, 960)]
    [InlineData(1920, 1080, 0, 1137, 640)]
    [InlineData(1920, 1080, 7, 1137, 640)]
    [InlineData(1280, 720, 1, 1422, 800)]
    [InlineData(2340, 1080, 1, 1733, 800)]
    [InlineData(1000, 999, 1, 800, 800)]
    public void ScreenPresetsScaleToTheTargetHeightAndTruncate(int w, int h, int type, int expectedW, int expectedH)
    {
        _display.ScreenWidth = w;
        _display.ScreenHeight = h;

        // The width is target height * w / h, cut to an integer: 960 * 1920 / 1080 = 1706.67 gives
        // 1706. Types 1 and 2 aim at 800 and 960 lines, others such as 0 and 7 at 640. A smaller
        // screen is scaled up, as 1280x720 to 1422x800.
        Util.set_screen(type);

        Assert.Equal((expectedW, expectedH, true), (_display.ScreenWidth, _display.ScreenHeight, _display.FullScreen));
    }

    [Theory]
    [InlineData(1080, 2340, 2340, 1080)]
    [InlineData(2560, 1440, 2560, 1440)]
    [InlineData(1000, 1000, 1000, 1000)]
    public void PresetThreeTakesTheFirstListedResolutionInLandscape(int w, int h, int expectedW, int expectedH)
    {
        // The second mode must be ignored. A portrait first mode such as 1080x2340 has its sides
        // swapped.
        _display.SupportedResolutions = [new DisplayMode(w, h, 60f), new DisplayMode(640, 480, 60f)];

        Util.set_screen(3);

        Assert.Equal((expectedW, expectedH, true), (_display.ScreenWidth, _display.ScreenHeight, _display.FullScreen));
    }

    [Fact]
    public void PresetThreeWithoutAListedResolutionKeepsTheScreenAndWarns()
    {
        _display.SupportedResolutions = [];

        Util.set_screen(3);

        // This is the headless display's starting state, so neither the size nor the window mode
        // was touched.
        Assert.Equal((1280, 720, false), (_display.ScreenWidth, _display.ScreenHeight, _display.FullScreen));
        Assert.Contains(_t.Log.Entries, e => e.Type == Engine.Diagnostics.LogType.Warning && e.Message.Contains("set_screen(3)"));
    }

    [Fact]
    public void QualityAppliesTheCostlyChanges()
    {
        Util.set_quality(2);

        Assert.Equal((2, true), (_display.QualityLevel, _display.LastQualityChangeWasCostly));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    [InlineData(4, 2)]
    [InlineData(-1, 2)]
    public void AntiAliasingLevels(int level, int samples)
    {
        // Level 3 asks for 8 samples, so the display has to allow that many.
        _display.MaxAntiAliasing = 8;
        // Starts each case from 2 samples, which is also the value expected after the unknown
        // levels 4 and -1.
        Util.SetAntiAliasing(1);

        Util.SetAntiAliasing(level);

        Assert.Equal(samples, _display.AntiAliasing);
    }
}
