/*
 * Draws the kit scene in a real window and compares the pixels read back with the same stored
 * image the offscreen test uses. RequireDisplay comes before the platform is created, since the
 * window needs a display to open on.
 */
using Engine.Rendering;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit;

[Collection(KitDisplayCollection.Name)]
public sealed class KitWindowTests : WindowTest
{
    public KitWindowTests(XDisplayFixture x)
        : base(x)
    {
    }

    [WindowFact]
    public void Scene_in_a_real_window_looks_like_the_reference()
    {
        RequireDisplay();
        using var t = new LauncherTestHost();
        using var platform = new WindowPlatform("kit scene", KitTestScene.Width, KitTestScene.Height, resizable: false) { ClearColor = new ColorRgba(20, 24, 32) };
        t.Host.AttachPlatform(platform);
        UIKitRenderer renderer = UIKit.For(t.Host).renderer;
        RgbaImage? shot = null;
        // Replaced on every draw, so after three frames it holds the latest one; it stays null if
        // nothing was drawn.
        platform.Draw += b => shot = b.ReadPixels();
        using var scene = new KitTestScene(platform.Backend);
        t.Host.RunFrames(3);

        Assert.NotNull(shot);
        Assert.Empty(t.Errors);
        string dump = ImageCompare.WriteActual("kit-window-actual.png", shot);
        RgbaImage expected = PngCodec.Load(Path.Combine(ImageCompare.ReferenceFolder("Launcher.Tests"), "kit-scene.png"));

        // Other renderer drivers rasterise edges and sample textures slightly differently.
        double mismatch = ImageCompare.MismatchShare(expected, shot, tolerance: 40);
        // Looser than the offscreen check, at 40 levels and 3% of pixels against 3 and 0.1%, but
        // the draw call count must still match exactly.
        Assert.True(mismatch < 0.03, $"{mismatch:P2} of pixels differ (renderer {platform.Backend.RendererName}); screenshot at {dump}");
        Assert.Equal(5, renderer.drawCalls);
    }
}
