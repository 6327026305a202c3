using System.Numerics;
using Engine.Rendering;

namespace ContentBuilder.Launcher;

/// <summary>
/// A floating-point RGBA canvas with straight alpha. Shapes are drawn from signed distances, so every edge is
/// anti-aliased the same way whatever the shape.
/// </summary>
internal sealed class Canvas
{
    private readonly Vector4[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Vector4 this[int x, int y]
    {
        get => _px[(y * Width) + x];
        set => _px[(y * Width) + x] = value;
    }

    /// <summary>Paints every pixel: <paramref name="shade"/> gives a colour and a coverage for the pixel centre.</summary>
    public void Paint(Func<Vector2, (Vector4 Colour, float Coverage)> shade)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                (Vector4 c, float cover) = shade(new Vector2(x + 0.5f, y + 0.5f));
                if (cover > 0f)
                {
                    Blend(x, y, c with { W = c.W * Math.Clamp(cover, 0f, 1f) });
                }
            }
        }
    }

    /// <summary>Source-over in straight alpha.</summary>
    public void Blend(int x, int y, Vector4 src)
    {
        Vector4 dst = this[x, y];
        float a = src.W + (dst.W * (1f - src.W));
        if (a <= 0f)
        {
            this[x, y] = Vector4.Zero;
            return;
        }

        Vector3 rgb = ((Rgb(src) * src.W) + (Rgb(dst) * dst.W * (1f - src.W))) / a;
        this[x, y] = new Vector4(rgb, a);
    }

    /// <summary>Copies this canvas into <paramref name="target"/> at (<paramref name="left"/>, <paramref name="top"/>).</summary>
    public void CopyTo(Canvas target, int left, int top)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                target[left + x, top + y] = this[x, y];
            }
        }
    }

    public RgbaImage ToImage()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            Vector4 c = Vector4.Clamp(_px[i], Vector4.Zero, Vector4.One);
            bytes[(i * 4) + 0] = ToByte(c.X);
            bytes[(i * 4) + 1] = ToByte(c.Y);
            bytes[(i * 4) + 2] = ToByte(c.Z);
            bytes[(i * 4) + 3] = ToByte(c.W);
        }

        return new RgbaImage(Width, Height, bytes);
    }

    public static Vector4 Rgba(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Coverage of a pixel by the inside (negative side) of a distance field.</summary>
    public static float Cover(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    /// <summary>Distance to a box of half size <paramref name="half"/> with corner radius <paramref name="radius"/>.</summary>
    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        Vector2 q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>Distance to a line segment thickened to <paramref name="halfWidth"/>.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t)) - halfWidth;
    }

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    private static byte ToByte(float v) => (byte)MathF.Round(v * 255f);
}
