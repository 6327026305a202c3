using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class OffscreenSceneTests
{
    private const string ReferenceName = "offscreen-scene.png";

    [FontFact]
    public void Scene_matches_the_committed_reference()
    {
        using var backend = new OffscreenBackend(TestScene.Width, TestScene.Height);
        using var scene = new TestScene(backend);
        scene.Draw(backend);
        RgbaImage actual = backend.ReadPixels();

        string path = Path.Combine(ImageCompare.ReferenceFolder("Engine.Tests"), ReferenceName);
        if (Environment.GetEnvironmentVariable("ENGINE_UPDATE_REFERENCE") == "1")
        {
            File.WriteAllBytes(path, PngCodec.Encode(actual));
        }

        RgbaImage expected = PngCodec.Load(path);
        double mismatch = ImageCompare.MismatchShare(expected, actual, tolerance: 3);
        if (mismatch > 0)
        {
            string dump = ImageCompare.WriteActual("offscreen-scene-actual.png", actual);
            Assert.Fail($"{mismatch:P3} of pixels differ from {path} by more than 3; actual frame written to {dump}");
        }
    }

    [FontFact]
    public void Scene_draws_the_same_pixels_every_frame()
    {
        using var backend = new OffscreenBackend(TestScene.Width, TestScene.Height);
        using var scene = new TestScene(backend);
        scene.Draw(backend);
        RgbaImage first = backend.ReadPixels();
        backend.Present();
        scene.Draw(backend);

        Assert.Equal(0, ImageCompare.MismatchShare(first, backend.ReadPixels(), tolerance: 0));
    }
}
