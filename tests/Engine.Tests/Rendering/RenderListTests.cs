using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderListTests
{
    private static readonly ColorRgba s_red = new(255, 0, 0);
    private static readonly ColorRgba s_green = new(0, 255, 0);

    [Theory]
    [InlineData(3001, 3000, 255, 0)]
    [InlineData(3000, 3001, 0, 255)]
    [InlineData(3000, 3000, 0, 255)]
    [InlineData(2999, 3000, 0, 255)]
    public void Draws_follow_the_queue_and_then_the_order_added(int redQueue, int greenQueue, int expectedRed, int expectedGreen)
    {
        using var backend = new OffscreenBackend(4, 4);
        var list = new RenderList();
        var mesh = new MeshBuilder();
        mesh.AddRect(0, 0, 4, 4, s_red);
        list.Add(redQueue, null, mesh);
        mesh.Clear();
        mesh.AddRect(0, 0, 4, 4, s_green);
        list.Add(greenQueue, null, mesh);
        backend.Clear(ColorRgba.Black);
        list.Draw(backend);

        ColorRgba p = backend.ReadPixels().GetPixel(2, 2);
        Assert.Equal((expectedRed, expectedGreen), (p.R, p.G));
        Assert.Equal(2, list.LastDrawCalls);
        Assert.Equal(2, backend.DrawCallCount);
    }

    [Fact]
    public void Equal_queues_keep_insertion_order_among_many()
    {
        var list = new RenderList();
        var mesh = new MeshBuilder();
        mesh.AddRect(0, 0, 1, 1, s_red);
        int[] queues = { 3002, 3000, 3001, 3000, 3002, 3000 };
        foreach (int q in queues)
        {
            list.Add(q, null, mesh);
        }

        Assert.Equal(new[] { 3000, 3000, 3000, 3001, 3002, 3002 }, list.DrawOrder());
    }

    [Fact]
    public void Clip_keeps_pixels_outside_the_rectangle()
    {
        using var backend = new OffscreenBackend(10, 10);
        backend.Clear(ColorRgba.Black);
        var mesh = new MeshBuilder();
        mesh.AddRect(0, 0, 10, 10, s_red);
        backend.DrawGeometry(null, mesh.Vertices, mesh.Indices, BlendMode.Alpha, new ClipRect(2, 2, 3, 3));

        RgbaImage image = backend.ReadPixels();
        Assert.Equal(s_red, image.GetPixel(3, 3));
        Assert.Equal(ColorRgba.Black, image.GetPixel(6, 6));
        Assert.Equal(ColorRgba.Black, image.GetPixel(1, 3));
    }

    [Fact]
    public void Bad_geometry_is_refused_with_a_clear_error()
    {
        using var backend = new OffscreenBackend(4, 4);
        using var other = new OffscreenBackend(4, 4);
        var v = new Vertex[] { new(0, 0, s_red), new(1, 0, s_red), new(1, 1, s_red) };
        Assert.Throws<ArgumentOutOfRangeException>(() => backend.DrawGeometry(null, v, new[] { 0, 1, 3 }, BlendMode.Alpha, null));
        Assert.Throws<ArgumentException>(() => backend.DrawGeometry(null, v, new[] { 0, 1 }, BlendMode.Alpha, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderList().Add(0, null, v, new[] { 0, 1, 5 }));

        using Texture foreign = other.CreateTexture(1, 1, new byte[4]);
        Assert.Throws<ArgumentException>(() => backend.DrawGeometry(foreign, v, new[] { 0, 1, 2 }, BlendMode.Alpha, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => other.UpdateTexture(foreign, 0, 0, 2, 1, new byte[8]));
        Assert.Throws<ArgumentException>(() => other.CreateTexture(2, 2, new byte[15]));
    }

    [Fact]
    public void Png_textures_draw_their_pixels_and_damaged_png_is_refused()
    {
        RgbaImage pattern = TestScene.MakePattern();
        using var backend = new OffscreenBackend(64, 64);
        using Texture texture = backend.CreateTexture(PngCodec.Encode(pattern), TextureFilter.Nearest);
        Assert.Equal((64, 64), (texture.Width, texture.Height));

        backend.Clear(ColorRgba.Black);
        var mesh = new MeshBuilder();
        mesh.AddQuad(0, 0, 64, 32, 0, 0, 1, 0.5f, ColorRgba.White);
        backend.DrawGeometry(texture, mesh.Vertices, mesh.Indices, BlendMode.Opaque, null);
        RgbaImage drawn = backend.ReadPixels();
        foreach ((int x, int y) in new[] { (0, 0), (15, 15), (40, 8), (63, 31) })
        {
            Assert.Equal(pattern.GetPixel(x, y), drawn.GetPixel(x, y));
        }

        Assert.Throws<InvalidDataException>(() => backend.CreateTexture("not a png"u8));
    }
}
