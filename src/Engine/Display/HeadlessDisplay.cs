using Engine.Hosting;

namespace Engine.Display;

/// <summary>
/// A display with no window behind it: every value is set by the test or the headless run. Unset, it is one monitor
/// of <see cref="DefaultWidth"/> x <see cref="DefaultHeight"/> showing a screen of that size, the size the offscreen
/// screen of a headless run draws, so a test's headless host and the executable's --headless agree.
/// </summary>
public sealed class HeadlessDisplay : IDisplayControl
{
    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    private int _antiAliasing;

    public int ScreenWidth { get; set; } = DefaultWidth;

    public int ScreenHeight { get; set; } = DefaultHeight;

    public DisplayMode CurrentResolution { get; set; } = new(DefaultWidth, DefaultHeight, 60f);

    public IReadOnlyList<DisplayMode> SupportedResolutions { get; set; } = new[] { new DisplayMode(DefaultWidth, DefaultHeight, 60f) };

    public bool FullScreen { get; set; }

    public int SleepTimeout { get; set; } = 30;

    public int TargetFrameRate { get; set; }

    public int QualityLevel { get; private set; }

    public int QualityLevelCount { get; set; } = 4;

    /// <summary>The last call's "apply costly changes" flag, for tests.</summary>
    public bool LastQualityChangeWasCostly { get; private set; }

    /// <summary>The most samples this display claims to give; the offscreen renderer gives none.</summary>
    public int MaxAntiAliasing { get; set; }

    public int AntiAliasing
    {
        get => Math.Min(_antiAliasing, MaxAntiAliasing);
        set => _antiAliasing = ValidateSamples(value);
    }

    public IReadOnlyList<DisplayInfo> Displays { get; set; } = new[] { new DisplayInfo(0, "headless", 0, 0, DefaultWidth, DefaultHeight) };

    public int CurrentDisplayIndex { get; set; }

    public PixelPoint WindowPosition { get; set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
        FullScreen = fullScreen;
        if (fullScreen)
        {
            CurrentResolution = new DisplayMode(width, height, CurrentResolution.RefreshRate);
        }
    }

    public void SetQualityLevel(int level, bool applyCostlyChanges)
    {
        QualityLevel = Math.Clamp(level, 0, QualityLevelCount - 1);
        LastQualityChangeWasCostly = applyCostlyChanges;
    }

    public IAsyncOperation MoveMainWindowTo(int displayIndex, PixelPoint position)
    {
        if ((uint)displayIndex >= (uint)Displays.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(displayIndex), $"There are {Displays.Count} display(s).");
        }

        DisplayInfo display = Displays[displayIndex];
        CurrentDisplayIndex = displayIndex;
        WindowPosition = new PixelPoint(display.X + position.X, display.Y + position.Y);
        return new CompletedOperation();
    }

    internal static int ValidateSamples(int samples) => samples switch
    {
        0 or 1 => 0,
        2 or 4 or 8 => samples,
        _ => throw new ArgumentOutOfRangeException(nameof(samples), samples, "Anti-aliasing takes 0, 2, 4 or 8 samples."),
    };
}
