/*
 * Builds the reverse-sliced, tiled, advanced and filled geometry that Fill chooses between. Each
 * filler takes texture rectangles, lays them over drawingDimensions and appends to the verts, uvs
 * and cols lists, which must grow together, four entries per quad. Tiled and advanced fills share
 * TileRect, and the advanced one takes its cells from Grid. A filled sprite is either one quad
 * shortened by Cut or a RadialFan, which finds its outline points with Exit and their texture
 * coordinates with ToUv.
 */
using System.Numerics;
using Engine.Rendering;

public abstract partial class UIBasicSprite
{
    // Keeps a tiny tile size on a huge widget from making millions of quads.
    private const int MaxTiles = 4096;

    /// <summary>
    /// The reverse of a nine-slice: a band through the middle of the image keeps its pixel size at the
    /// widget's centre and the parts between it and the edges stretch.
    /// </summary>
    protected virtual void ReverseSlicedFill(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols, Vector4 outer, Vector4 inner)
    {
        // The band's reach from the centre in local units: left, bottom, right, top. With all four
        // zero there is no band, so the image is drawn as one quad.
        Vector4 r = reBorder * pixelSize;
        if (r == Vector4.Zero)
        {
            SimpleFill(verts, uvs, cols, outer);
            return;
        }

        float l = r.X, b = r.Y, rr = r.Z, t = r.W;
        ColorRgba c = ToColor32(drawingColor);
        Vector4 v = drawingDimensions;
        int iw = mWidth, ih = mHeight;
        if (iw >= 1 && ih >= 1)
        {
            // Odd sizes are rounded up to even so that the halves used below are whole numbers.
            iw += iw & 1;
            ih += ih & 1;
        }

        float w = iw, h = ih;
        // When the drawn width equals w, d is l + rr, so a is w/2 - l and bb is w/2 - rr. For w =
        // 100, l = 10, rr = 20 that gives a = 40 and bb = 30: columns at 0, 40, 70 and 100, with a
        // band 30 wide.
        float d = MathF.Abs((v.Z - v.X) - (w - l - rr));
        float a = w / 2f + rr - d, bb = w / 2f + l - d;
        float e = MathF.Abs((v.W - v.Y) - (h - b - t));
        float cc = h / 2f + t - e, f = h / 2f + b - e;
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        xs[0] = v.X;
        xs[3] = v.Z;
        if (flipsHorizontally)
        {
            // A horizontal flip swaps the two outer widths as well as the texture columns, so the
            // example's band moves from 40..70 to 30..60.
            xs[1] = xs[0] + bb;
            xs[2] = xs[3] - a;
            (us[0], us[1], us[2], us[3]) = (outer.Z, inner.Z, inner.X, outer.X);
        }
        else
        {
            xs[1] = xs[0] + a;
            xs[2] = xs[3] - bb;
            (us[0], us[1], us[2], us[3]) = (outer.X, inner.X, inner.Z, outer.Z);
        }

        ys[0] = v.Y;
        ys[3] = v.W;
        if (flipsVertically)
        {
            ys[1] = ys[0] + f;
            ys[2] = ys[3] - cc;
            (vs[0], vs[1], vs[2], vs[3]) = (outer.W, inner.W, inner.Y, outer.Y);
        }
        else
        {
            ys[1] = ys[0] + cc;
            ys[2] = ys[3] - f;
            (vs[0], vs[1], vs[2], vs[3]) = (outer.Y, inner.Y, inner.W, outer.W);
        }

        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Only the centre cell can be left out here; the edge types are not consulted.
                if (x == 1 && y == 1 && centerType == AdvancedType.Invisible)
                {
                    continue;
                }

                AddQuad(verts, uvs, cols, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
            }
        }
    }

    private void TiledFill(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols, Vector4 inner)
    {
        Vector2 size = textureSize;
        // The flip mirrors the picture inside each tile; the tiles are still laid from the
        // bottom-left corner.
        Vector4 u = Flipped(inner);
        // A tile is the inner rectangle at its pixel size: a quarter of a 256-pixel texture is 64
        // units wide at pixelSize 1.
        float tw = MathF.Abs(inner.Z - inner.X) * size.X * pixelSize;
        float th = MathF.Abs(inner.W - inner.Y) * size.Y * pixelSize;
        Vector4 v = drawingDimensions;
        TileRect(verts, uvs, cols, v.X, v.Y, v.Z, v.W, u, tw, th, ToColor32(drawingColor));
    }

    private static void TileRect(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols,
        float x0, float y0, float x1, float y1, Vector4 u, float tw, float th, ColorRgba c)
    {
        // The size tests come first so that a zero tile is never divided by. The product is the
        // tile count by area: 640x640 with 10x10 tiles is 4096 and is drawn, while anything above
        // that draws nothing.
        if (tw < 0.01f || th < 0.01f || (x1 - x0) / tw * ((y1 - y0) / th) > MaxTiles)
        {
            return;
        }

        // The small margin keeps float rounding in the running sum from adding a sliver row at the
        // top; the column loop does the same.
        for (float y = y0; y < y1 - 1e-4f; y += th)
        {
            float y2 = MathF.Min(y + th, y1);
            // A cut tile takes the same share of the texture, so it is cropped and not squeezed.
            // With height 25 and tiles of 10, the last row is 5 high and shows half the image.
            float v1 = u.Y + (u.W - u.Y) * ((y2 - y) / th);
            for (float x = x0; x < x1 - 1e-4f; x += tw)
            {
                float x2 = MathF.Min(x + tw, x1);
                float u1 = u.X + (u.Z - u.X) * ((x2 - x) / tw);
                AddQuad(verts, uvs, cols, x, y, x2, y2, u.X, u.Y, u1, v1, c);
            }
        }
    }

    private void AdvancedFill(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols, Vector4 outer, Vector4 inner)
    {
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        Grid(outer, inner, xs, ys, us, vs);
        Vector2 size = textureSize;
        ColorRgba c = ToColor32(drawingColor);
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Edge types belong to the sides of the image, while x and y count cells on the
                // widget. Grid has already mirrored the texture columns, so under a flip the left
                // cells show the image's right edge and need rightType. Corners are always Sliced.
                AdvancedType kind = (x, y) switch
                {
                    (1, 1) => centerType,
                    (0, 1) => flipsHorizontally ? rightType : leftType,
                    (2, 1) => flipsHorizontally ? leftType : rightType,
                    (1, 0) => flipsVertically ? topType : bottomType,
                    (1, 2) => flipsVertically ? bottomType : topType,
                    _ => AdvancedType.Sliced,
                };
                // Cells without size come from zero borders, or from borders that use up the whole
                // widget.
                if (kind == AdvancedType.Invisible || xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y])
                {
                    continue;
                }

                if (kind == AdvancedType.Sliced)
                {
                    AddQuad(verts, uvs, cols, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
                    continue;
                }

                // These coordinates already carry the flip from Grid, so they must not go through
                // Flipped again; the sizes below need Abs because a flipped cell runs from high to
                // low.
                var cell = new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]);
                float tw = MathF.Abs(cell.Z - cell.X) * size.X * pixelSize;
                float th = MathF.Abs(cell.W - cell.Y) * size.Y * pixelSize;

                // Edge strips tile along their length only; across it they keep the border's size.
                if (x != 1)
                {
                    tw = xs[x + 1] - xs[x];
                }

                if (y != 1)
                {
                    th = ys[y + 1] - ys[y];
                }

                TileRect(verts, uvs, cols, xs[x], ys[y], xs[x + 1], ys[y + 1], cell, tw, th, c);
            }
        }
    }

    private void FilledFill(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols, Vector4 outer)
    {
        float amount = mFillAmount;
        // Below a thousandth nothing is drawn, which also keeps empty sweeps out of the fan.
        if (amount < 0.001f)
        {
            return;
        }

        Vector4 v = drawingDimensions;
        Vector4 u = Flipped(outer);
        ColorRgba c = ToColor32(drawingColor);
        switch (mFillDirection)
        {
            case FillDirection.Horizontal:
                // Position and texture are cut by the same share, so the image is uncovered and
                // not squeezed: at 0.25 a 200-wide sprite shows its first 50 units, or its last 50
                // when inverted.
                Cut(ref v.X, ref v.Z, amount, mInvert);
                Cut(ref u.X, ref u.Z, amount, mInvert);
                AddQuad(verts, uvs, cols, v.X, v.Y, v.Z, v.W, u.X, u.Y, u.Z, u.W, c);
                return;
            case FillDirection.Vertical:
                Cut(ref v.Y, ref v.W, amount, mInvert);
                Cut(ref u.Y, ref u.W, amount, mInvert);
                AddQuad(verts, uvs, cols, v.X, v.Y, v.Z, v.W, u.X, u.Y, u.Z, u.W, c);
                return;
        }

        // Radial: a fan around the pivot sweeping clockwise (counter-clockwise when inverted).
        (Vector2 pivot, float start, float total) = mFillDirection switch
        {
            FillDirection.Radial90 => (new Vector2(v.X, v.Y), mInvert ? 0f : 90f, 90f),
            FillDirection.Radial180 => (new Vector2((v.X + v.Z) * 0.5f, v.Y), mInvert ? 0f : 180f, 180f),
            _ => (new Vector2((v.X + v.Z) * 0.5f, (v.Y + v.W) * 0.5f), 90f, 360f),
        };
        // Angles are in degrees, counter-clockwise from the right. Radial180 at half amount starts
        // at 180 and sweeps 90 clockwise, which covers the left half.
        RadialFan(verts, uvs, cols, v, u, pivot, start, total * amount, clockwise: !mInvert, c);
    }

    private static void RadialFan(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols, Vector4 v, Vector4 u,
        Vector2 pivot, float start, float sweep, bool clockwise, ColorRgba c)
    {
        // Holds distances along the sweep, not absolute angles. Corners inside the sweep become
        // extra stops, because a slice that spanned a corner would cut it off.
        var angles = new List<float> { 0f };
        Span<Vector2> corners = stackalloc Vector2[] { new(v.X, v.Y), new(v.X, v.W), new(v.Z, v.W), new(v.Z, v.Y) };
        foreach (Vector2 corner in corners)
        {
            Vector2 d = corner - pivot;
            // A corner lying on the pivot, as in Radial90, has no direction to measure.
            if (d.LengthSquared() < 1e-8f)
            {
                continue;
            }

            float deg = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            float along = clockwise ? start - deg : deg - start;
            // Wraps into 0 to 360: starting at 90 clockwise, the corner at 135 gives -45 and
            // becomes 315.
            along = ((along % 360f) + 360f) % 360f;
            // Corners at either end of the sweep are dropped, since they would only add empty
            // slices.
            if (along > 1e-3f && along < sweep - 1e-3f)
            {
                angles.Add(along);
            }
        }

        angles.Add(sweep);
        // Corners were found in rectangle order, but the slices need neighbouring stops. A full
        // turn on a square gives 0, 45, 135, 225, 315, 360: five slices.
        angles.Sort();
        Vector2 uvPivot = ToUv(pivot, v, u);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            Vector2 p0 = Exit(pivot, clockwise ? start - angles[i] : start + angles[i], v);
            Vector2 p1 = Exit(pivot, clockwise ? start - angles[i + 1] : start + angles[i + 1], v);
            Vector2 t0 = ToUv(p0, v, u), t1 = ToUv(p1, v, u);
            verts.Add(new Vector3(pivot, 0f));
            verts.Add(new Vector3(p0, 0f));
            verts.Add(new Vector3(p1, 0f));
            // A slice is a triangle; its last point is repeated to fill the four vertices that
            // each quad takes.
            verts.Add(new Vector3(p1, 0f));
            uvs.Add(uvPivot);
            uvs.Add(t0);
            uvs.Add(t1);
            uvs.Add(t1);
            cols.Add(c);
            cols.Add(c);
            cols.Add(c);
            cols.Add(c);
        }
    }

    /// <summary>Where a ray from a point inside (or on the edge of) the rectangle leaves it.</summary>
    private static Vector2 Exit(Vector2 from, float degrees, Vector4 v)
    {
        float rad = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // The cosine of 90 degrees comes out as a tiny negative float. For a pivot on the left
        // edge that would give a distance of 0 and collapse the point onto the pivot, so such
        // values become exactly 0.
        if (MathF.Abs(dx) < 1e-6f)
        {
            dx = 0f;
        }

        if (MathF.Abs(dy) < 1e-6f)
        {
            dy = 0f;
        }

        // Distance along the ray to the side it faces on each axis, infinite when it runs
        // parallel; the nearer of the two is where it leaves.
        float tx = dx > 0f ? (v.Z - from.X) / dx : dx < 0f ? (v.X - from.X) / dx : float.PositiveInfinity;
        float ty = dy > 0f ? (v.W - from.Y) / dy : dy < 0f ? (v.Y - from.Y) / dy : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        return new Vector2(from.X + dx * t, from.Y + dy * t);
    }

    private static Vector2 ToUv(Vector2 p, Vector4 v, Vector4 u)
    {
        // A rectangle without width or height maps to its low edge instead of dividing by zero.
        float fx = v.Z > v.X ? (p.X - v.X) / (v.Z - v.X) : 0f;
        float fy = v.W > v.Y ? (p.Y - v.Y) / (v.W - v.Y) : 0f;
        return new Vector2(u.X + (u.Z - u.X) * fx, u.Y + (u.W - u.Y) * fy);
    }

    /// <summary>Keeps the share <paramref name="amount"/> of [lo, hi]: from lo, or from hi when inverted.</summary>
    private static void Cut(ref float lo, ref float hi, float amount, bool fromHi)
    {
        // Also works when lo is above hi, as in flipped texture coordinates: 1..0 at 0.25 becomes
        // 1..0.75.
        if (fromHi)
        {
            lo = hi - (hi - lo) * amount;
        }
        else
        {
            hi = lo + (hi - lo) * amount;
        }
    }
}
