using System.Numerics;
using Engine.Rendering;

/// <summary>
/// Soft clipping by vertex alpha: a rectangle is cut along the clip edges and the inner edges of the fading
/// band, so that alpha, interpolated between the new vertices, falls linearly to 0 at the clip edge.
/// </summary>
internal static class UISoftClip
{
    /// <summary>Alpha share at a world point: 0 on the clip edge, 1 beyond the band.</summary>
    public static float Factor(Vector3 p, Vector4 clip, Vector4 soft)
    {
        float f = 1f;
        if (soft.X > 0f)
        {
            f = MathF.Min(f, MathF.Min(p.X - clip.X, clip.Z - p.X) / soft.X);
        }

        if (soft.Y > 0f)
        {
            f = MathF.Min(f, MathF.Min(p.Y - clip.Y, clip.W - p.Y) / soft.Y);
        }

        return Math.Clamp(f, 0f, 1f);
    }

    public static ColorRgba Fade(ColorRgba c, Vector3 p, Vector4 clip, Vector4 soft)
    {
        float f = Factor(p, clip, soft);
        return f < 1f ? c with { A = (byte)MathF.Round(c.A * f) } : c;
    }

    /// <summary>Appends the parts of an axis-aligned quad inside the clip, cut at the band edges.</summary>
    public static void AppendCut(UIDrawCall dc, ReadOnlySpan<Vector3> p, UIGeometry g, int q, Vector4 clip, Vector4 soft)
    {
        float x0 = p[0].X, x1 = p[3].X, y0 = p[0].Y, y1 = p[1].Y;
        Span<float> xs = stackalloc float[6];
        Span<float> ys = stackalloc float[6];
        int nx = Cuts(x0, x1, clip.X, clip.Z, soft.X, xs);
        int ny = Cuts(y0, y1, clip.Y, clip.W, soft.Y, ys);
        for (int i = 0; i + 1 < nx; i++)
        {
            for (int j = 0; j + 1 < ny; j++)
            {
                float ax = xs[i], bx = xs[i + 1], ay = ys[j], by = ys[j + 1];
                Corner(dc, g, q, p, ax, ay, clip, soft);
                Corner(dc, g, q, p, ax, by, clip, soft);
                Corner(dc, g, q, p, bx, by, clip, soft);
                Corner(dc, g, q, p, bx, ay, clip, soft);
            }
        }
    }

    /// <summary>Edges of the quad's span [a, b] kept inside [lo, hi], with cuts where the band starts and ends.</summary>
    private static int Cuts(float a, float b, float lo, float hi, float band, Span<float> output)
    {
        float from = MathF.Max(a, lo), to = MathF.Min(b, hi);
        if (to <= from)
        {
            return 0;
        }

        int n = 0;
        output[n++] = from;
        foreach (float cut in stackalloc float[] { lo + band, hi - band })
        {
            if (band > 0f && cut > output[n - 1] && cut < to)
            {
                output[n++] = cut;
            }
        }

        output[n++] = to;
        return n;
    }

    private static void Corner(UIDrawCall dc, UIGeometry g, int q, ReadOnlySpan<Vector3> p, float x, float y, Vector4 clip, Vector4 soft)
    {
        float fx = (x - p[0].X) / (p[3].X - p[0].X), fy = (y - p[0].Y) / (p[1].Y - p[0].Y);
        Vector2 uv = Bilinear(g.uvs[q], g.uvs[q + 1], g.uvs[q + 2], g.uvs[q + 3], fx, fy);
        Vector4 c = Bilinear(ToVector(g.cols[q]), ToVector(g.cols[q + 1]), ToVector(g.cols[q + 2]), ToVector(g.cols[q + 3]), fx, fy);
        var pos = new Vector3(x, y, p[0].Z);
        var col = new ColorRgba((byte)MathF.Round(c.X), (byte)MathF.Round(c.Y), (byte)MathF.Round(c.Z), (byte)MathF.Round(c.W));
        dc.verts.Add(pos);
        dc.uvs.Add(uv);
        dc.cols.Add(Fade(col, pos, clip, soft));
    }

    private static Vector4 ToVector(ColorRgba c) => new(c.R, c.G, c.B, c.A);

    // Corners: bottom-left, top-left, top-right, bottom-right.
    private static Vector2 Bilinear(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, float fx, float fy) =>
        Vector2.Lerp(Vector2.Lerp(bl, br, fx), Vector2.Lerp(tl, tr, fx), fy);

    private static Vector4 Bilinear(Vector4 bl, Vector4 tl, Vector4 tr, Vector4 br, float fx, float fy) =>
        Vector4.Lerp(Vector4.Lerp(bl, br, fx), Vector4.Lerp(tl, tr, fx), fy);
}
