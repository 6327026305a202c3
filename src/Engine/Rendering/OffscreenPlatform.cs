using Engine.Display;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Rendering;

/// <summary>The frame seam with no window: draws offscreen, takes input only from injections, quits when told.</summary>
public sealed class OffscreenPlatform : IRenderPlatform, IDisposable
{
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

    public void RequestQuit() => QuitRequested = true;

    public void PumpInput() => Input.BeginFrame();

    public void Render()
    {
        Backend.Clear(ClearColor);
        Draw?.Invoke(Backend);
        if (CaptureFrames)
        {
            LastFrame = Backend.ReadPixels();
        }

        Backend.Present();
        FrameCount++;
    }

    public void Dispose() => Backend.Dispose();
}
