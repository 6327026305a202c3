using Engine.Hosting;

namespace Engine.Display;

/// <summary>The screen the application draws on: resolution, window mode, displays, frame rate and quality.</summary>
public interface IDisplayControl
{
    /// <summary>Drawable width in pixels (the window's, when windowed).</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>The mode the display the window is on runs at.</summary>
    DisplayMode CurrentResolution { get; }

    /// <summary>Full-screen modes of that display in the platform's order.</summary>
    IReadOnlyList<DisplayMode> SupportedResolutions { get; }

    void SetResolution(int width, int height, bool fullScreen);

    bool FullScreen { get; set; }

    /// <summary>Seconds without input before the screen may sleep; -1 for never.</summary>
    int SleepTimeout { get; set; }

    /// <summary>Frames per second to aim for; 0 or less for unlimited.</summary>
    int TargetFrameRate { get; set; }

    int QualityLevel { get; }

    int QualityLevelCount { get; }

    /// <summary>Clamps to the known levels; costly changes (render targets, anti-aliasing) only when asked.</summary>
    void SetQualityLevel(int level, bool applyCostlyChanges);

    /// <summary>Samples per pixel (0, 2, 4 or 8). Reads what the renderer really gives, which can be less than asked.</summary>
    int AntiAliasing { get; set; }

    IReadOnlyList<DisplayInfo> Displays { get; }

    /// <summary>Index in <see cref="Displays"/> of the display the window is on.</summary>
    int CurrentDisplayIndex { get; }

    /// <summary>Window's top-left in desktop pixels.</summary>
    PixelPoint WindowPosition { get; }

    /// <summary>Moves the window to <paramref name="position"/> relative to the display's top-left; done once it is there.</summary>
    IAsyncOperation MoveMainWindowTo(int displayIndex, PixelPoint position);
}
