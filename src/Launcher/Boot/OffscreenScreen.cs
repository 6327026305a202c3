using Engine.Display;
using Engine.Hosting;

namespace Launcher.Boot;

/// <summary>
/// The display of a --headless run: a screen of the offscreen target's fixed size. Asking for another resolution
/// fills that screen, as full screen does on a monitor without the asked mode, so the kit always lays out
/// for the pixels it draws into; everything else is the headless display's.
/// </summary>
internal sealed class OffscreenScreen : IDisplayControl
{
    private readonly HeadlessDisplay _inner;

    public OffscreenScreen(HeadlessDisplay inner)
    {
        _inner = inner;
        Size = new DisplayMode(inner.ScreenWidth, inner.ScreenHeight, 60f);
        _inner.CurrentResolution = Size;
        _inner.SupportedResolutions = [Size];
    }

    private DisplayMode Size { get; }

    public int ScreenWidth => Size.Width;

    public int ScreenHeight => Size.Height;

    public DisplayMode CurrentResolution => Size;

    public IReadOnlyList<DisplayMode> SupportedResolutions => _inner.SupportedResolutions;

    public bool FullScreen
    {
        get => _inner.FullScreen;
        set => _inner.FullScreen = value;
    }

    public int SleepTimeout
    {
        get => _inner.SleepTimeout;
        set => _inner.SleepTimeout = value;
    }

    public int TargetFrameRate
    {
        get => _inner.TargetFrameRate;
        set => _inner.TargetFrameRate = value;
    }

    public int QualityLevel => _inner.QualityLevel;

    public int QualityLevelCount => _inner.QualityLevelCount;

    public int AntiAliasing
    {
        get => _inner.AntiAliasing;
        set => _inner.AntiAliasing = value;
    }

    public IReadOnlyList<DisplayInfo> Displays => _inner.Displays;

    public int CurrentDisplayIndex => _inner.CurrentDisplayIndex;

    public PixelPoint WindowPosition => _inner.WindowPosition;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _inner.FullScreen = fullScreen;
    }

    public void SetQualityLevel(int level, bool applyCostlyChanges) => _inner.SetQualityLevel(level, applyCostlyChanges);

    public IAsyncOperation MoveMainWindowTo(int displayIndex, PixelPoint position) => _inner.MoveMainWindowTo(displayIndex, position);
}
