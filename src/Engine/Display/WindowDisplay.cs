using Engine.Hosting;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Display;

/// <summary>Display control over an SDL window: its size and mode, the displays SDL reports, and where the window sits.</summary>
public sealed unsafe class WindowDisplay : IDisplayControl
{
    private readonly WindowBackend _backend;
    private int _sleepTimeout = 30;
    private int _requestedSamples;

    public WindowDisplay(WindowBackend backend)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    public int ScreenWidth => _backend.Width;

    public int ScreenHeight => _backend.Height;

    public DisplayMode CurrentResolution
    {
        get
        {
            SDL_DisplayMode* mode = SDL_GetCurrentDisplayMode(CurrentDisplayId);
            return mode == null ? new DisplayMode(ScreenWidth, ScreenHeight, 0f) : new DisplayMode(mode->w, mode->h, mode->refresh_rate);
        }
    }

    public IReadOnlyList<DisplayMode> SupportedResolutions
    {
        get
        {
            int count;
            SDL_DisplayMode** modes = SDL_GetFullscreenDisplayModes(CurrentDisplayId, &count);
            if (modes == null)
            {
                return Array.Empty<DisplayMode>();
            }

            try
            {
                var list = new DisplayMode[count];
                for (int i = 0; i < count; i++)
                {
                    list[i] = new DisplayMode(modes[i]->w, modes[i]->h, modes[i]->refresh_rate);
                }

                return list;
            }
            finally
            {
                SDL_free(modes);
            }
        }
    }

    public bool FullScreen
    {
        get => (SDL_GetWindowFlags(Window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        set
        {
            // Asking for the state the window is already in can leave the frame waiting on the window system for a
            // change that never comes.
            if (value != FullScreen)
            {
                SDL_SetWindowFullscreen(Window, value);
            }
        }
    }

    public int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            if (value < 0)
            {
                SDL_DisableScreenSaver();
            }
            else
            {
                SDL_EnableScreenSaver();
            }
        }
    }

    /// <summary>The rate the game asks for; the frame loop (<see cref="Hosting.FrameLoop"/>) paces the window's frames to it.</summary>
    public int TargetFrameRate { get; set; }

    public int QualityLevel { get; private set; }

    public int QualityLevelCount => 4;

    public void SetQualityLevel(int level, bool applyCostlyChanges) => QualityLevel = Math.Clamp(level, 0, QualityLevelCount - 1);

    /// <summary>The 2D renderer draws without multisampling, so this reads 0 whatever was asked.</summary>
    public int AntiAliasing
    {
        get => 0;
        set => _requestedSamples = HeadlessDisplay.ValidateSamples(value);
    }

    public int RequestedAntiAliasing => _requestedSamples;

    public IReadOnlyList<DisplayInfo> Displays
    {
        get
        {
            var result = new List<DisplayInfo>();
            using var displays = SDL_GetDisplays();
            if (displays == null)
            {
                return result;
            }

            for (int i = 0; i < displays.Count; i++)
            {
                SDL_Rect bounds;
                SDL_GetDisplayBounds(displays[i], &bounds);
                result.Add(new DisplayInfo(i, SDL_GetDisplayName(displays[i]) ?? "", bounds.x, bounds.y, bounds.w, bounds.h));
            }

            return result;
        }
    }

    public int CurrentDisplayIndex
    {
        get
        {
            SDL_DisplayID current = CurrentDisplayId;
            using var displays = SDL_GetDisplays();
            if (displays != null)
            {
                for (int i = 0; i < displays.Count; i++)
                {
                    if (displays[i] == current)
                    {
                        return i;
                    }
                }
            }

            return 0;
        }
    }

    public PixelPoint WindowPosition
    {
        get
        {
            int x, y;
            SDL_GetWindowPosition(Window, &x, &y);
            return new PixelPoint(x, y);
        }
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (fullScreen)
        {
            // Borderless on the desktop's own mode, never a mode switch: a switch blanks the monitor and keeps the frame
            // waiting on the display (a second under X11 to leave it again). The screens lay out on the size it gets.
            SDL_SetWindowFullscreenMode(Window, null);
            FullScreen = true;
        }
        else
        {
            FullScreen = false;
            int w, h;
            SDL_GetWindowSize(Window, &w, &h);
            if (w != width || h != height)
            {
                SDL_SetWindowSize(Window, width, height);
            }

            KeepOnDisplay(width, height);
        }
    }

    /// <summary>A window grown past its display's edge is moved back, its top-left corner first when it is larger.</summary>
    private void KeepOnDisplay(int width, int height)
    {
        SDL_Rect bounds;
        if (!SDL_GetDisplayUsableBounds(CurrentDisplayId, &bounds) || bounds.w <= 0 || bounds.h <= 0)
        {
            return;
        }

        PixelPoint at = WindowPosition;
        int x = Math.Max(bounds.x, Math.Min(at.X, bounds.x + bounds.w - width));
        int y = Math.Max(bounds.y, Math.Min(at.Y, bounds.y + bounds.h - height));
        if (x != at.X || y != at.Y)
        {
            SDL_SetWindowPosition(Window, x, y);
        }
    }

    public IAsyncOperation MoveMainWindowTo(int displayIndex, PixelPoint position)
    {
        IReadOnlyList<DisplayInfo> displays = Displays;
        if ((uint)displayIndex >= (uint)displays.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(displayIndex), $"There are {displays.Count} display(s).");
        }

        DisplayInfo display = displays[displayIndex];
        var target = new PixelPoint(display.X + position.X, display.Y + position.Y);
        // A move to where the window already is waits for a notice the window system never sends (0.1 s under X11).
        if (target != WindowPosition)
        {
            SDL_SetWindowPosition(Window, target.X, target.Y);
        }

        return new WindowMoveOperation(() => WindowPosition, target);
    }

    private SDL_Window* Window => _backend.Window;

    private SDL_DisplayID CurrentDisplayId
    {
        get
        {
            SDL_DisplayID id = SDL_GetDisplayForWindow(Window);
            return id != 0 ? id : SDL_GetPrimaryDisplay();
        }
    }
}
