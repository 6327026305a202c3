using System.Collections.Concurrent;
using Engine.Display;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Rendering;

/// <summary>The frame seam with no window: draws offscreen, takes input only from injections, quits when told.</summary>
public sealed class OffscreenPlatform : IRenderPlatform, IDisposable
{
    // Window events wait for the next frame, as a window's do.
    private readonly ConcurrentQueue<Action> _windowEvents = new();
    private bool _minimised;
    private bool _focused = true;
    private bool _forced = true;
    private bool _lastCaptured;

    public OffscreenPlatform(int width, int height)
    {
        Backend = new OffscreenBackend(width, height);
        Display = new HeadlessDisplay { ScreenWidth = width, ScreenHeight = height };
    }

    public OffscreenBackend Backend { get; }

    public HeadlessDisplay Display { get; }

    IRenderBackend IRenderPlatform.Backend => Backend;

    IDisplayControl IFramePlatform.Display => Display;

    public InputState Input { get; } = new();

    public Action<IRenderBackend>? Draw { get; set; }

    public ColorRgba ClearColor { get; set; } = ColorRgba.Black;

    public bool QuitRequested { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>The last frame, read just before it was presented; null until asked for with <see cref="CaptureFrames"/>.</summary>
    public RgbaImage? LastFrame { get; private set; }

    public bool CaptureFrames { get; set; }

    /// <summary>Minimised or without the focus, as a window would be.</summary>
    public bool IsPaused => _minimised || !_focused;

    // A frame to be read back whose pixels were never read must be drawn again.
    public bool FrameForced => _forced || (CaptureFrames && !_lastCaptured);

    public TimeSpan LastPresentTime { get; private set; }

    /// <summary>Frames ended without drawing.</summary>
    public int SkippedFrameCount { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>The native prompts asked of the twin, oldest first.</summary>
    public List<NativePrompt> NativePrompts { get; } = [];

    /// <summary>Answers the twin's native prompts (a test's script); null: no one answers, as with no display.</summary>
    public Func<NativePrompt, int?>? AnswerNativePrompt { get; set; }

    public int? ShowNativePrompt(NativePrompt prompt)
    {
        NativePrompts.Add(prompt);
        return AnswerNativePrompt?.Invoke(prompt);
    }

    /// <summary>Tells the twin's window it was uncovered, as a window system does, at the next frame.</summary>
    public void InjectExposed() => _windowEvents.Enqueue(() => _forced = true);

    /// <summary>Minimises (true) or restores (false) the twin's window at the next frame.</summary>
    public void InjectMinimised(bool minimised) => _windowEvents.Enqueue(() =>
    {
        _forced |= _minimised != minimised;
        _minimised = minimised;
    });

    /// <summary>Gives the twin's window the focus (true) or takes it away (false) at the next frame.</summary>
    public void InjectFocus(bool focused) => _windowEvents.Enqueue(() =>
    {
        _forced |= _focused != focused;
        _focused = focused;
    });

    public void PumpInput()
    {
        while (_windowEvents.TryDequeue(out Action? apply))
        {
            apply();
        }

        Input.BeginFrame();
    }

    public void Render()
    {
        _forced = false;
        _lastCaptured = CaptureFrames;
        LastFrame = PlatformFrame.Render(Backend, ClearColor, Draw, CaptureFrames, LastFrame, out TimeSpan present);
        LastPresentTime = present;
        FrameCount++;
    }

    public void SkipFrame() => SkippedFrameCount++;

    public void Dispose() => Backend.Dispose();
}
