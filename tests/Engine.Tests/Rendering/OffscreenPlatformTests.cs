using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class OffscreenPlatformTests
{
    [Fact]
    public void A_frame_pumps_injected_input_then_draws_and_presents()
    {
        using var platform = new OffscreenPlatform(32, 32) { CaptureFrames = true, ClearColor = new ColorRgba(0, 0, 80) };
        IFramePlatform seam = platform;
        var seen = new List<InputEventKind>();
        platform.Draw = backend =>
        {
            seen.AddRange(platform.Input.FrameEvents.Select(e => e.Kind));
            var mesh = new MeshBuilder();
            mesh.AddRect(0, 0, 16, 32, ColorRgba.White);
            backend.DrawGeometry(null, mesh.Vertices, mesh.Indices, BlendMode.Alpha, null);
        };

        platform.Input.InjectPointerDown(5, 5);
        platform.Input.InjectPointerUp(5, 5);
        seam.PumpInput();
        seam.Render();

        Assert.Equal(new[] { InputEventKind.PointerDown, InputEventKind.PointerUp }, seen);
        Assert.Equal(1, platform.FrameCount);
        Assert.Equal(ColorRgba.White, platform.LastFrame!.GetPixel(4, 4));
        Assert.Equal(new ColorRgba(0, 0, 80), platform.LastFrame.GetPixel(20, 4));
        Assert.False(seam.QuitRequested);
        platform.RequestQuit();
        Assert.True(seam.QuitRequested);
    }
}
