using System.Diagnostics;
using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>A frame platform that draws: the window or its offscreen twin.</summary>
public interface IRenderPlatform : IFramePlatform
{
    IRenderBackend Backend { get; }

    /// <summary>Draws the frame between clearing and presenting.</summary>
    Action<IRenderBackend>? Draw { get; set; }

    /// <summary>When set, each frame is read back before it is presented.</summary>
    bool CaptureFrames { get; set; }

    RgbaImage? LastFrame { get; }

    /// <summary>
    /// True when the window needs drawing whatever the scene holds: it is new, was exposed, resized, shown, or its
    /// focus or display changed. <see cref="IFramePlatform.Render"/> clears it.
    /// </summary>
    bool FrameForced { get; }

    /// <summary>How long the last <see cref="IFramePlatform.Render"/> spent presenting.</summary>
    TimeSpan LastPresentTime { get; }

    /// <summary>Ends a frame that draws nothing: the window keeps showing the last one and the pacing still runs.</summary>
    void SkipFrame();
}

/// <summary>The frame both platforms draw, so the window and its offscreen twin give the same pixels.</summary>
internal static class PlatformFrame
{
    /// <summary>Clears, draws and presents; returns the frame read back when <paramref name="capture"/> is set, else <paramref name="last"/>.</summary>
    public static RgbaImage? Render(IRenderBackend backend, ColorRgba clear, Action<IRenderBackend>? draw, bool capture, RgbaImage? last, out TimeSpan presentTime)
    {
        backend.Clear(clear);
        draw?.Invoke(backend);
        // Read before presenting: in a window, the back buffer's content is undefined after it.
        RgbaImage? frame = capture ? backend.ReadPixels() : last;
        long start = Stopwatch.GetTimestamp();
        backend.Present();
        presentTime = Stopwatch.GetElapsedTime(start);
        return frame;
    }
}
