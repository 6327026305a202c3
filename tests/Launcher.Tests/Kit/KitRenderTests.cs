/*
 * Draws the kit scene through a host with an offscreen platform and judges the captured frame.
 * DrawScene covers the whole path, from a new host to one finished frame, and hands back the image
 * and the number of draw calls. One test compares that image with a stored PNG, and the other
 * draws the scene twice, with and without its title, and looks at where the two differ.
 */
using Engine.Rendering;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit;

/// <summary>The kit drawn through the host's frame: late-frame batching, the render list, the offscreen backend.</summary>
public sealed class KitRenderTests
{
    private const string ReferenceName = "kit-scene.png";

    /// <summary>
    /// The change runs after the scene is built and before the only frame, so it shows in the
    /// picture. The using declarations unwind in reverse: scene, then platform, then host.
    /// </summary>
    private static RgbaImage DrawScene(out int drawCalls, Action<KitTestScene>? change = null)
    {
        using var t = new LauncherTestHost();
        using var platform = new OffscreenPlatform(KitTestScene.Width, KitTestScene.Height) { CaptureFrames = true, ClearColor = new ColorRgba(20, 24, 32) };
        t.Host.AttachPlatform(platform);
        UIKitRenderer renderer = UIKit.For(t.Host).renderer;
        using var scene = new KitTestScene(platform.Backend);
        change?.Invoke(scene);
        t.Host.RunFrame();
        drawCalls = renderer.drawCalls;
        Assert.Empty(t.Errors);
        return platform.LastFrame!;
    }

    [FontFact]
    public void Scene_matches_the_committed_reference()
    {
        RgbaImage actual = DrawScene(out int drawCalls);
        string path = Path.Combine(ImageCompare.ReferenceFolder("Launcher.Tests"), ReferenceName);
        // With the variable set to 1, the new frame overwrites the reference before it is loaded,
        // so this run compares the frame with itself.
        if (Environment.GetEnvironmentVariable("KIT_UPDATE_REFERENCE") == "1")
        {
            File.WriteAllBytes(path, PngCodec.Encode(actual));
        }

        RgbaImage expected = PngCodec.Load(path);
        double mismatch = ImageCompare.MismatchShare(expected, actual, tolerance: 3);
        if (mismatch > 0.001)
        {
            string dump = ImageCompare.WriteActual("kit-scene-actual.png", actual);
            Assert.Fail($"{mismatch:P3} of pixels differ from {path} by more than 3; actual frame written to {dump}");
        }

        // Main panel: atlas (depths 0 and 1), texture, glyph page; clipping panel: atlas, glyph page.
        Assert.Equal(5, drawCalls);
    }

    [FontFact]
    public void Mixed_script_label_inks_every_character()
    {
        RgbaImage withText = DrawScene(out _);
        RgbaImage without = DrawScene(out _, s => s.Title.text = "");

        // Each glyph of the title leaves its own column of changed pixels: count the changed runs.
        int columns = 0;
        bool inInk = false;
        var changedColumns = new bool[KitTestScene.Width];
        for (int x = 0; x < KitTestScene.Width; x++)
        {
            // One differing pixel in the 32 rows around the middle of the frame is enough to mark
            // the column.
            for (int y = KitTestScene.Height / 2 - 16; y < KitTestScene.Height / 2 + 16; y++)
            {
                if (withText.GetPixel(x, y) != without.GetPixel(x, y))
                {
                    changedColumns[x] = true;
                    break;
                }
            }
        }

        foreach (bool changed in changedColumns)
        {
            // A run begins where a changed column follows an unchanged one, so no, yes, yes, no,
            // yes counts as two.
            columns += changed && !inInk ? 1 : 0;
            inInk = changed;
        }

        int letters = KitTestScene.MixedText.Count(c => c != ' ');
        // Glyphs that touch merge into one run, so up to four fewer runs than characters still
        // pass.
        Assert.True(columns >= letters - 4, $"{columns} inked runs for {letters} characters");
    }
}
