/*
 * Fills a small offscreen target with one colour, draws a rectangle over all of it in a given
 * blend mode, and reads back a pixel from the middle. Each mode is one row of `BlendCases`, with
 * the source colour and the result expected over `s_background`.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class BackendTests
{
    private static readonly ColorRgba s_background = new(0, 0, 200);

    /// <summary>
    /// An alpha of 128 is about 0.502. Alpha gives red 255 × 0.502 ≈ 128 and blue 200 × 0.498 ≈
    /// 100. Premultiplied takes red 100 unscaled, additive leaves blue at 200, and opaque ignores
    /// the target.
    /// </summary>
    public static TheoryData<BlendMode, ColorRgba, ColorRgba> BlendCases => new()
    {
        { BlendMode.Alpha, new ColorRgba(255, 0, 0, 128), new ColorRgba(128, 0, 100) },
        { BlendMode.PremultipliedAlpha, new ColorRgba(100, 0, 0, 128), new ColorRgba(100, 0, 100) },
        { BlendMode.Additive, new ColorRgba(0, 255, 0, 128), new ColorRgba(0, 128, 200) },
        { BlendMode.Opaque, new ColorRgba(10, 20, 30, 40), new ColorRgba(10, 20, 30, 40) },
    };

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void Blend_modes_combine_with_the_target(BlendMode blend, ColorRgba source, ColorRgba expected)
    {
        using var backend = new OffscreenBackend(8, 8);
        backend.Clear(s_background);
        var mesh = new MeshBuilder();
        mesh.AddRect(0, 0, 8, 8, source);
        backend.DrawGeometry(null, mesh.Vertices, mesh.Indices, blend, null);

        ColorRgba actual = backend.ReadPixels().GetPixel(4, 4);
        Assert.True(Close(expected.R, actual.R) && Close(expected.G, actual.G) && Close(expected.B, actual.B),
            $"{blend}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Allows a difference of two steps per channel, since blending and conversion to bytes may
    /// round differently.
    /// </summary>
    private static bool Close(int a, int b) => Math.Abs(a - b) <= 2;
}
