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
}
