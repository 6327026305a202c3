using Engine.Display;
using Engine.Hosting;
using Engine.Input;
using SDL;
using static SDL.SDL3;

namespace Engine.Rendering;

/// <summary>
/// The frame seam over a real window: SDL's video subsystem, one window with its renderer, input
/// from SDL's event queue, display control and frame pacing.
/// </summary>
public sealed unsafe class WindowPlatform : IRenderPlatform, IDisposable
{
    private bool _disposed;
    private bool _minimised;

    // A new window is taken to have the focus: a window system with no manager may never say so.
    private bool _focused = true;

    // Nothing is on the screen yet, so the first frame draws whatever the scene holds.
    private bool _forced = true;
    private bool _lastCaptured;

    public WindowPlatform(string title, int width, int height, bool resizable = true)
    {
        // Video stays up for the life of the process: quitting it makes SDL drop every renderer,
        // offscreen ones on other threads included. Initialising again is a cheap no-op.
        if (!TryStartVideo())
        {
            throw SdlError.Fail(nameof(SDL_InitSubSystem));
        }

        Backend = new WindowBackend(title, width, height, resizable);

        Display = new WindowDisplay(Backend);
        SDL_StartTextInput(Backend.Window);
    }

    /// <summary>
    /// Starts SDL's video subsystem on the calling (main) thread, as the constructor does. Calling it early lets
    /// other start-up work overlap the connection to the window system; false when there is no display.
    /// </summary>
    public static bool TryStartVideo() => SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);

    public WindowBackend Backend { get; }

    public WindowDisplay Display { get; }

    IRenderBackend IRenderPlatform.Backend => Backend;

    IDisplayControl IFramePlatform.Display => Display;

    /// <summary>The last frame, read just before it was presented; null until asked for with <see cref="CaptureFrames"/>.</summary>
    public RgbaImage? LastFrame { get; private set; }

    public bool CaptureFrames { get; set; }

    public InputState Input { get; } = new();

    /// <summary>Draws the frame; called by <see cref="Render"/> between clearing and presenting.</summary>
    public Action<IRenderBackend>? Draw { get; set; }

    public ColorRgba ClearColor { get; set; } = ColorRgba.Black;

    public bool QuitRequested { get; private set; }

    /// <summary>Minimised or without the focus.</summary>
    public bool IsPaused => _minimised || !_focused;

    /// <summary>Frames drawn and presented.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames ended without drawing.</summary>
    public int SkippedFrameCount { get; private set; }

    // A frame to be read back whose pixels were never read must be drawn again.
    public bool FrameForced => _forced || (CaptureFrames && !_lastCaptured);

    public TimeSpan LastPresentTime { get; private set; }

    public int? ShowNativePrompt(NativePrompt prompt)
    {
        ArgumentNullException.ThrowIfNull(prompt);
        int count = prompt.Buttons.Count;
        byte[] title = Utf8(prompt.Title);
        byte[] message = Utf8(prompt.Message);
        byte[][] texts = prompt.Buttons.Select(Utf8).ToArray();
        var handles = new System.Runtime.InteropServices.GCHandle[count];
        try
        {
            var buttons = new SDL_MessageBoxButtonData[count];
            for (int i = 0; i < count; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(texts[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                buttons[i].buttonID = i;
                buttons[i].text = (byte*)handles[i].AddrOfPinnedObject();
                buttons[i].flags = (i == 0 ? SDL_MessageBoxButtonFlags.SDL_MESSAGEBOX_BUTTON_RETURNKEY_DEFAULT : 0)
                    | (i == count - 1 ? SDL_MessageBoxButtonFlags.SDL_MESSAGEBOX_BUTTON_ESCAPEKEY_DEFAULT : 0);
            }

            fixed (byte* t = title)
            fixed (byte* m = message)
            fixed (SDL_MessageBoxButtonData* b = buttons)
            {
                var data = new SDL_MessageBoxData
                {
                    flags = SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR,
                    window = Backend.Window,
                    title = t,
                    message = m,
                    numbuttons = count,
                    buttons = b,
                };
                int chosen;
                // Closing the box without a button gives -1, which counts as no answer.
                return SDL_ShowMessageBox(&data, &chosen) && chosen >= 0 ? chosen : null;
            }
        }
        finally
        {
            foreach (System.Runtime.InteropServices.GCHandle handle in handles)
            {
                if (handle.IsAllocated)
                {
                    handle.Free();
                }
            }
        }

        static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");
    }

    public void PumpInput()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            var type = (SDL_EventType)e.type;
            if (type == SDL_EventType.SDL_EVENT_QUIT || type == SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED)
            {
                QuitRequested = true;
            }
            else if (type == SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED)
            {
                _minimised = true;
            }
            else if (type is SDL_EventType.SDL_EVENT_WINDOW_RESTORED or SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED)
            {
                _minimised = false;
                _forced = true;
            }
            else if (type is SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED or SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST)
            {
                _focused = type == SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED;
                _forced = true;
            }
            else if (ForcesFrame(type))
            {
                _forced = true;
            }
            else if (SdlInput.TryTranslate(e, out InputEvent input))
            {
                Input.Enqueue(input);
            }
        }

        Input.BeginFrame();
    }

    public void Render()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _forced = false;
        _lastCaptured = CaptureFrames;
        LastFrame = PlatformFrame.Render(Backend, ClearColor, Draw, CaptureFrames, LastFrame, out TimeSpan present);
        LastPresentTime = present;
        FrameCount++;
    }

    public void SkipFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SkippedFrameCount++;
    }

    /// <summary>Events after which the window's pixels may be gone or stale, whatever the scene holds.</summary>
    private static bool ForcesFrame(SDL_EventType type) => type is SDL_EventType.SDL_EVENT_WINDOW_EXPOSED
        or SDL_EventType.SDL_EVENT_WINDOW_SHOWN
        or SDL_EventType.SDL_EVENT_WINDOW_RESIZED
        or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED
        or SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED
        or SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED
        or SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN
        or SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN
        or SDL_EventType.SDL_EVENT_DISPLAY_ORIENTATION
        or SDL_EventType.SDL_EVENT_DISPLAY_ADDED
        or SDL_EventType.SDL_EVENT_DISPLAY_REMOVED
        or SDL_EventType.SDL_EVENT_DISPLAY_MOVED
        or SDL_EventType.SDL_EVENT_DISPLAY_CURRENT_MODE_CHANGED
        or SDL_EventType.SDL_EVENT_DISPLAY_CONTENT_SCALE_CHANGED
        or SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET
        or SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        SDL_StopTextInput(Backend.Window);
        Backend.Dispose();
    }
}
