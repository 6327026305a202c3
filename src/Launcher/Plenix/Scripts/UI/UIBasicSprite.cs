/*
 * Holds the drawing settings of a textured widget and turns them into quads. The property setters
 * store a value and call MarkAsChanged only when it differs. Fill then picks a filler by mType,
 * and the filler reads drawingDimensions, drawingColor and the flip to append matching vertices,
 * texture coordinates and colours. Sliced and advanced fills share Grid, which works out the cell
 * edges, and simple and sliced ones go through AddQuad as the others do for their rectangular
 * pieces. Subclasses supply textureSize and may override pixelSize, padding and
 * premultipliedAlpha.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

/// <summary>
/// A widget drawn from a rectangle of a texture: as one quad, nine-sliced, tiled, filled (along an axis
/// or radially), with per-edge choices, or reverse-sliced. Rectangles are texture coordinates
/// (x min, y min, x max, y max) with v up.
/// </summary>
public abstract partial class UIBasicSprite : UIWidget
{
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
        Advanced,
        ReSliced,
    }

    /// <summary>
    /// Horizontal and Vertical shorten one quad. The radial kinds sweep a fan about the bottom-left
    /// corner, the middle of the bottom edge and the centre, in that order.
    /// </summary>
    public enum FillDirection
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    /// <summary>
    /// Invisible leaves the cell out, Sliced stretches it over its space and Tiled repeats it at
    /// its pixel size.
    /// </summary>
    public enum AdvancedType
    {
        Invisible,
        Sliced,
        Tiled,
    }

    /// <summary>
    /// A flip exchanges texture coordinates and border sizes; the widget's rectangle stays where it
    /// is.
    /// </summary>
    public enum Flip
    {
        Nothing,
        Horizontally,
        Vertically,
        Both,
    }

    /// <summary>
    /// Writing these fields directly skips the MarkAsChanged call that the matching properties
    /// make.
    /// </summary>
    public Type mType = Type.Simple;
    public FillDirection mFillDirection = FillDirection.Radial360;
    public float mFillAmount = 1f;
    public bool mInvert;
    public Flip mFlip = Flip.Nothing;

    /// <summary>
    /// Sliced and reverse-sliced fills look at centerType only, and only for Invisible; the edge
    /// types matter to the advanced fill alone. Being plain fields, they do not mark the widget as
    /// changed.
    /// </summary>
    public AdvancedType centerType = AdvancedType.Sliced;
    public AdvancedType leftType = AdvancedType.Sliced;
    public AdvancedType rightType = AdvancedType.Sliced;
    public AdvancedType bottomType = AdvancedType.Sliced;
    public AdvancedType topType = AdvancedType.Sliced;

    public virtual Type type
    {
        get => mType;
        set
        {
            if (mType != value)
            {
                mType = value;
                MarkAsChanged();
            }
        }
    }

    public Flip flip
    {
        get => mFlip;
        set
        {
            if (mFlip != value)
            {
                mFlip = value;
                MarkAsChanged();
            }
        }
    }

    public FillDirection fillDirection
    {
        get => mFillDirection;
        set
        {
            if (mFillDirection != value)
            {
                mFillDirection = value;
                MarkAsChanged();
            }
        }
    }

    public float fillAmount
    {
        get => mFillAmount;
        set
        {
            // Clamped before the comparison, so setting 1.5 on a full sprite changes nothing and
            // marks nothing.
            float v = Math.Clamp(value, 0f, 1f);
            if (mFillAmount != v)
            {
                mFillAmount = v;
                MarkAsChanged();
            }
        }
    }

    /// <summary>
    /// Fills from the right or top end instead of the left or bottom, and turns radial sweeps
    /// counter-clockwise.
    /// </summary>
    public bool invert
    {
        get => mInvert;
        set
        {
            if (mInvert != value)
            {
                mInvert = value;
                MarkAsChanged();
            }
        }
    }

    public virtual bool premultipliedAlpha => false;

    /// <summary>Local units per texture pixel.</summary>
    public virtual float pixelSize => 1f;

    /// <summary>Transparent margins of the image in pixels: left, bottom, right, top.</summary>
    public virtual Vector4 padding => Vector4.Zero;

    public override int minWidth
    {
        get
        {
            Vector4 b = border;
            // Left and right borders together, in local units: 12 + 12 pixels at pixelSize 1 need
            // 24. The limit holds only for the two types whose borders Grid lays out, and the base
            // minimum still applies when larger.
            int min = (int)MathF.Round((b.X + b.Z) * pixelSize);
            return type is Type.Sliced or Type.Advanced ? Math.Max(min, base.minWidth) : base.minWidth;
        }
    }

    public override int minHeight
    {
        get
        {
            Vector4 b = border;
            // Bottom and top borders, under the same rule as the width.
            int min = (int)MathF.Round((b.Y + b.W) * pixelSize);
            return type is Type.Sliced or Type.Advanced ? Math.Max(min, base.minHeight) : base.minHeight;
        }
    }

    /// <summary>Drawing colour: the widget colour with the final alpha, premultiplied when the texture is.</summary>
    protected override Color drawingColor
    {
        get
        {
            Color c = base.drawingColor;
            // Colour must carry its alpha when the texture does: (1, 0.5, 0) at alpha 0.5 becomes
            // (0.5, 0.25, 0) with alpha still 0.5.
            return premultipliedAlpha ? new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A) : c;
        }
    }

    /// <summary>Size in pixels of the texture the rectangles refer to (for tiling).</summary>
    protected abstract Vector2 textureSize { get; }

    /// <summary>Fills the geometry for the current type from the outer and inner texture rectangles.</summary>
    protected void Fill(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols, Vector4 outer, Vector4 inner)
    {
        // Reads the field and not the virtual property, so a subclass that overrides the type
        // getter does not change which filler runs; minWidth and minHeight do follow the property.
        switch (mType)
        {
            case Type.Sliced:
                SlicedFill(verts, uvs, cols, outer, inner);
                break;
            case Type.Tiled:
                TiledFill(verts, uvs, cols, inner);
                break;
            case Type.Filled:
                FilledFill(verts, uvs, cols, outer);
                break;
            case Type.Advanced:
                AdvancedFill(verts, uvs, cols, outer, inner);
                break;
            case Type.ReSliced:
                ReverseSlicedFill(verts, uvs, cols, outer, inner);
                break;
            default:
                SimpleFill(verts, uvs, cols, outer);
                break;
        }
    }

    protected bool flipsHorizontally => mFlip is Flip.Horizontally or Flip.Both;

    protected bool flipsVertically => mFlip is Flip.Vertically or Flip.Both;

    /// <summary>One quad: bottom-left, top-left, top-right, bottom-right.</summary>
    protected static void AddQuad(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, ColorRgba c)
    {
        verts.Add(new Vector3(x0, y0, 0f));
        verts.Add(new Vector3(x0, y1, 0f));
        verts.Add(new Vector3(x1, y1, 0f));
        verts.Add(new Vector3(x1, y0, 0f));
        // Texture coordinates follow the same corner order as the vertices. A flipped piece simply
        // arrives with u0 above u1 or v0 above v1.
        uvs.Add(new Vector2(u0, v0));
        uvs.Add(new Vector2(u0, v1));
        uvs.Add(new Vector2(u1, v1));
        uvs.Add(new Vector2(u1, v0));
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
    }

    /// <summary>
    /// Mirrors by exchanging minimum and maximum: (0.2, 0, 0.6, 1) flipped horizontally is (0.6, 0,
    /// 0.2, 1). Use it on raw texture rectangles only, since Grid applies the flip itself.
    /// </summary>
    private Vector4 Flipped(Vector4 r) => new(
        flipsHorizontally ? r.Z : r.X,
        flipsVertically ? r.W : r.Y,
        flipsHorizontally ? r.X : r.Z,
        flipsVertically ? r.Y : r.W);

    private void SimpleFill(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols, Vector4 outer)
    {
        Vector4 v = drawingDimensions;
        Vector4 u = Flipped(outer);
        AddQuad(verts, uvs, cols, v.X, v.Y, v.Z, v.W, u.X, u.Y, u.Z, u.W, ToColor32(drawingColor));
    }

    private void SlicedFill(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols, Vector4 outer, Vector4 inner)
    {
        // Without borders the nine cells would come down to the centre one, so a single quad of
        // the outer rectangle is drawn and centerType is not consulted.
        if (border == Vector4.Zero)
        {
            SimpleFill(verts, uvs, cols, outer);
            return;
        }

        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        Grid(outer, inner, xs, ys, us, vs);
        ColorRgba c = ToColor32(drawingColor);
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Cells without size are skipped; with only left and right borders, the top and
                // bottom rows vanish and three quads remain.
                if ((x == 1 && y == 1 && centerType == AdvancedType.Invisible) || xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y])
                {
                    continue;
                }

                AddQuad(verts, uvs, cols, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
            }
        }
    }

    /// <summary>Column and row edges of a nine-slice in local space and texture space, flips applied.</summary>
    private void Grid(Vector4 outer, Vector4 inner, Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs)
    {
        Vector4 v = drawingDimensions;
        // Border order is left, bottom, right, top, scaled from texture pixels to local units.
        Vector4 b = border * pixelSize;
        // Border widths change sides with the image, so a 10-pixel left border stays 10 wide when
        // a flip puts it on the right.
        float left = flipsHorizontally ? b.Z : b.X, right = flipsHorizontally ? b.X : b.Z;
        float bottom = flipsVertically ? b.W : b.Y, top = flipsVertically ? b.Y : b.W;
        float w = v.Z - v.X, h = v.W - v.Y;

        // Borders wider than the widget shrink evenly so the corners never cross.
        float sx = left + right > w && left + right > 0f ? w / (left + right) : 1f;
        // Bottom 30 and top 10 on a height of 20 give 0.5, so they become 15 and 5 and meet with
        // no middle row. The second test avoids dividing by zero when both borders are zero.
        float sy = bottom + top > h && bottom + top > 0f ? h / (bottom + top) : 1f;
        xs[0] = v.X;
        xs[1] = v.X + left * sx;
        xs[2] = v.Z - right * sx;
        xs[3] = v.Z;
        ys[0] = v.Y;
        ys[1] = v.Y + bottom * sy;
        ys[2] = v.W - top * sy;
        ys[3] = v.W;
        // Positions always rise from left to right, so a flip shows only in the texture columns,
        // which then run from the image's right edge to its left; rows work the same way.
        if (flipsHorizontally)
        {
            (us[0], us[1], us[2], us[3]) = (outer.Z, inner.Z, inner.X, outer.X);
        }
        else
        {
            (us[0], us[1], us[2], us[3]) = (outer.X, inner.X, inner.Z, outer.Z);
        }

        if (flipsVertically)
        {
            (vs[0], vs[1], vs[2], vs[3]) = (outer.W, inner.W, inner.Y, outer.Y);
        }
        else
        {
            (vs[0], vs[1], vs[2], vs[3]) = (outer.Y, inner.Y, inner.W, outer.W);
        }
    }
}
