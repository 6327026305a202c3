using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Plain rectangles of a texture go as copies and give the pixels triangles give; the rest stays triangles.</summary>
public sealed class RectCopyTests
{
    private const int Size = 64;

    public static TheoryData<string, int> Quads => new()
    {
        // name, rectangle copies expected
        { "one to one", 1 },
        { "tinted", 1 },
        { "untextured", 1 },
        { "corners swapped", 1 },
        { "scaled", 0 },
        { "between pixels", 0 },
        { "flipped", 0 },
        { "rotated", 0 },
        { "gradient", 0 },
        { "mixed", 2 },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void A_quad_draws_the_same_pixels_whichever_way_it_goes(string name, int copies)
    {
        (RgbaImage withCopies, int counted) = Draw(name, copyRects: true);
        (RgbaImage triangles, int none) = Draw(name, copyRects: false);

        Assert.Equal(copies, counted);
        Assert.Equal(0, none);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Triangles round their interpolated coordinates a little differently by winding.
                Assert.True(Close(triangles.GetPixel(x, y), withCopies.GetPixel(x, y)),
                    $"{name}: pixel {x},{y} is {withCopies.GetPixel(x, y)} copied, {triangles.GetPixel(x, y)} as triangles");
            }
        }
    }

    private static (RgbaImage Frame, int Copies) Draw(string name, bool copyRects)
    {
        using var backend = new OffscreenBackend(Size, Size) { CopyRects = copyRects };
        using Texture texture = backend.CreateTexture(16, 16, Checker(16));
        backend.Clear(new ColorRgba(0, 0, 90));
        var mesh = new MeshBuilder();
        Texture? used = texture;
        ColorRgba white = ColorRgba.White;
        switch (name)
        {
            case "one to one":
                mesh.AddQuad(8, 8, 24, 24, 0f, 0f, 1f, 1f, white);
                break;
            case "tinted":
                mesh.AddQuad(8, 8, 16, 16, 0.25f, 0.25f, 0.75f, 0.75f, new ColorRgba(255, 128, 0, 160));
                break;
            case "untextured":
                used = null;
                mesh.AddRect(4, 6, 30, 20, new ColorRgba(20, 200, 60, 200));
                break;
            case "corners swapped":
                mesh.AddVertices(
                    [new Vertex(24, 8, 1f, 0f, white), new Vertex(24, 24, 1f, 1f, white), new Vertex(8, 24, 0f, 1f, white), new Vertex(8, 8, 0f, 0f, white)],
                    [0, 1, 2, 0, 2, 3]);
                break;
            case "scaled":
                mesh.AddQuad(8, 8, 40, 40, 0f, 0f, 1f, 1f, white);
                break;
            case "between pixels":
                mesh.AddQuad(8.5f, 8f, 24.5f, 24f, 0f, 0f, 1f, 1f, white);
                break;
            case "flipped":
                mesh.AddQuad(8, 8, 24, 24, 1f, 0f, 0f, 1f, white);
                break;
            case "rotated":
                mesh.AddVertices(
                    [new Vertex(32, 8, 0f, 0f, white), new Vertex(48, 24, 1f, 0f, white), new Vertex(32, 40, 1f, 1f, white), new Vertex(16, 24, 0f, 1f, white)],
                    [0, 1, 2, 0, 2, 3]);
                break;
            case "gradient":
                mesh.AddVertices(
                    [new Vertex(8, 8, 0f, 0f, white), new Vertex(24, 8, 1f, 0f, white), new Vertex(24, 24, 1f, 1f, ColorRgba.Black), new Vertex(8, 24, 0f, 1f, ColorRgba.Black)],
                    [0, 1, 2, 0, 2, 3]);
                break;
            case "mixed":
                // Copies and triangles in one draw keep their order: the later quads overlap the earlier ones.
                mesh.AddQuad(8, 8, 24, 24, 0f, 0f, 1f, 1f, white);
                mesh.AddQuad(16, 16, 48, 48, 0f, 0f, 1f, 1f, new ColorRgba(255, 255, 255, 128));
                mesh.AddQuad(20, 20, 36, 36, 0f, 0f, 1f, 1f, new ColorRgba(0, 255, 255, 200));
                break;
        }

        backend.DrawGeometry(used, mesh.Vertices, mesh.Indices, BlendMode.Alpha, null);
        int copies = backend.RectCopyCount;
        return (backend.ReadPixels(), copies);
    }

    private static bool Close(ColorRgba a, ColorRgba b) =>
        Math.Abs(a.R - b.R) <= 1 && Math.Abs(a.G - b.G) <= 1 && Math.Abs(a.B - b.B) <= 1 && Math.Abs(a.A - b.A) <= 1;

    private static byte[] Checker(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                bool on = ((x / 2) + (y / 2)) % 2 == 0;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = on ? ((byte)250, (byte)(x * 15), (byte)40, (byte)255) : ((byte)30, (byte)60, (byte)(y * 15), (byte)120);
            }
        }

        return px;
    }
}
