/*
 * Renders one test scene twice, first into an offscreen backend and then into a real window, and
 * compares the two images pixel by pixel. The offscreen backend is disposed before the window
 * platform is created, so the two do not overlap. The window image is read back inside the draw
 * callback, while the backend is at hand.
 */
using Engine.Rendering;
using Engine.Tests.Display;

namespace Engine.Tests.Rendering;

[Collection(XDisplayCollection.Name)]
public sealed class WindowSceneTests : WindowTest
{
    public WindowSceneTests(XDisplayFixture x)
        : base(x)
    {
    }

    [WindowFact]
    public void Window_screenshot_looks_like_the_offscreen_frame()
    {
        RequireDisplay();

        RgbaImage offscreen;
        using (var backend = new OffscreenBackend(TestScene.Width, TestScene.Height))
        using (var scene = new TestScene(backend))
        {
            scene.Draw(backend);
            offscreen = backend.ReadPixels();
        }

        using var platform = new WindowPlatform("scene test", TestScene.Width, TestScene.Height, resizable: false);
        using var windowScene = new TestScene(platform.Backend);
        RgbaImage? shot = null;
        platform.Draw = b =>
        {
            windowScene.Draw(b);
            shot = b.ReadPixels();
        };
        // Each draw overwrites shot, so the comparison uses the last frame drawn.
        for (int i = 0; i < 3; i++)
        {
            platform.PumpInput();
            platform.Render();
        }

        Assert.NotNull(shot);
        string dump = ImageCompare.WriteActual("window-scene-actual.png", shot);

        // Other renderer drivers rasterise edges and sample textures slightly differently.
        double mismatch = ImageCompare.MismatchShare(offscreen, shot, tolerance: 40);
        // The bound is strict: a share of exactly 0.03 already fails.
        Assert.True(mismatch < 0.03, $"{mismatch:P2} of pixels differ (renderer {platform.Backend.RendererName}); screenshot at {dump}");
    }
}
