/*
 * Draws one named sprite of an atlas, deriving its borders, padding, size and texture coordinates
 * from the record that GetAtlasSprite looks up and keeps. The atlas and spriteName setters drop
 * that record and mark the widget changed, so the next read looks it up again. OnFill turns the
 * record's pixel rectangles into an outer and an inner texture rectangle and passes both to the
 * inherited Fill. Without a record nothing is filled, and borders and padding read as zero.
 */
using System.Numerics;
using Engine.Rendering;

/// <summary>A sprite drawn from a named rectangle of an atlas.</summary>
public partial class UISprite : UIBasicSprite
{
    /// <summary>
    /// Writing this field or mSpriteName directly skips the reset in the properties, so a record
    /// already looked up stays in use.
    /// </summary>
    public UIAtlas? mAtlas;
    public string mSpriteName = "";

    /// <summary>
    /// Null can also be the result of a finished lookup; mSpriteSet tells whether one is still due.
    /// </summary>
    private UISpriteData? mSprite;
    private bool mSpriteSet;

    public UIAtlas? atlas
    {
        get => mAtlas;
        set
        {
            if (mAtlas != value)
            {
                mAtlas = value;
                mSpriteSet = false;
                mSprite = null;
                MarkAsChanged();
            }
        }
    }

    public string spriteName
    {
        get => mSpriteName;
        set
        {
            value ??= "";
            if (mSpriteName != value)
            {
                mSpriteName = value;
                mSpriteSet = false;
                mSprite = null;
                MarkAsChanged();
            }
        }
    }

    public bool isValid => GetAtlasSprite() is not null;

    public override UIMaterial? material
    {
        get => mAtlas?.material;
        set => throw new NotSupportedException("A sprite draws with its atlas's material");
    }

    /// <summary>
    /// Having an atlas material is not enough: a name without a record in the atlas leaves nothing
    /// to fill.
    /// </summary>
    public override bool hasGeometry => GetAtlasSprite() is not null;

    public override bool premultipliedAlpha => mAtlas?.premultipliedAlpha ?? false;

    public override float pixelSize => mAtlas?.pixelSize ?? 1f;

    /// <summary>
    /// Left, bottom, right, top from the atlas record; a write is ignored silently, whereas writing
    /// material throws.
    /// </summary>
    public override Vector4 border
    {
        get
        {
            UISpriteData? sp = GetAtlasSprite();
            return sp is null ? Vector4.Zero : new Vector4(sp.borderLeft, sp.borderBottom, sp.borderRight, sp.borderTop);
        }
        set { }
    }

    /// <summary>The reverse borders of the atlas sprite: left, bottom, right, top.</summary>
    public override Vector4 reBorder
    {
        get
        {
            UISpriteData? sp = GetAtlasSprite();
            return sp is null ? Vector4.Zero : new Vector4(sp.reverseBorderLeft, sp.reverseBorderBottom, sp.reverseBorderRight, sp.reverseBorderTop);
        }
        set { }
    }

    public override Vector4 padding
    {
        get
        {
            UISpriteData? sp = GetAtlasSprite();
            return sp is null ? Vector4.Zero : new Vector4(sp.paddingLeft, sp.paddingBottom, sp.paddingRight, sp.paddingTop);
        }
    }

    /// <summary>The widget rectangle stands for the padded image; the drawn part leaves the padding out.</summary>
    public override Vector4 drawingDimensions
    {
        get
        {
            Vector2 p = pivotOffset;
            float x0 = -p.X * mWidth, y0 = -p.Y * mHeight;
            float x1 = x0 + mWidth, y1 = y0 + mHeight;
            UISpriteData? sp = GetAtlasSprite();
            if (sp is not null && sp.hasPadding && mType != Type.Tiled)
            {
                // A flipped image carries its empty margin to the opposite side, so the paddings
                // swap with it.
                float padL = flipsHorizontally ? sp.paddingRight : sp.paddingLeft;
                float padR = flipsHorizontally ? sp.paddingLeft : sp.paddingRight;
                float padB = flipsVertically ? sp.paddingTop : sp.paddingBottom;
                float padT = flipsVertically ? sp.paddingBottom : sp.paddingTop;
                // Padding scales with the widget: a 60 pixel sprite padded 10 left and 30 right
                // counts as 100, so a centred widget 200 wide draws from -80 to 40.
                float fw = sp.width + padL + padR, fh = sp.height + padB + padT;
                x0 += padL / fw * mWidth;
                x1 -= padR / fw * mWidth;
                y0 += padB / fh * mHeight;
                y1 -= padT / fh * mHeight;
            }

            // Applied after the padding, so the draw region is a share of the visible image, not
            // of the whole widget.
            return ApplyDrawRegion(x0, y0, x1, y1);
        }
    }

    protected override Vector2 textureSize => mAtlas is null ? Vector2.One : new Vector2(mAtlas.texture.Width, mAtlas.texture.Height);

    /// <summary>
    /// Looks the name up once per atlas and name. A null result is kept too, but without an atlas
    /// the flag stays false and the next call tries again.
    /// </summary>
    public UISpriteData? GetAtlasSprite()
    {
        if (!mSpriteSet)
        {
            mSprite = mAtlas?.GetSprite(mSpriteName);
            mSpriteSet = mAtlas is not null;
        }

        return mSprite;
    }

    /// <summary>Sizes the widget to its sprite's pixels (padding included) times the pixel size.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        UISpriteData? sp = GetAtlasSprite();
        // These types keep their size; only the base call's position rounding applies to them.
        if (sp is null || mType is Type.Sliced or Type.Tiled or Type.Advanced)
        {
            return;
        }

        float ps = pixelSize;
        int w = (int)MathF.Round((sp.width + sp.paddingLeft + sp.paddingRight) * ps);
        int h = (int)MathF.Round((sp.height + sp.paddingBottom + sp.paddingTop) * ps);
        // Odd sides grow by one, 33 to 34, so a centred sprite's edges fall on whole units (-17
        // and 17).
        SetDimensions(Math.Max(w + (w & 1), minWidth), Math.Max(h + (h & 1), minHeight));
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols)
    {
        UISpriteData? sp = GetAtlasSprite();
        if (sp is null || mAtlas is null)
        {
            return;
        }

        float tw = mAtlas.texture.Width, th = mAtlas.texture.Height;
        Vector4 outer = ToUv(sp.x, sp.y, sp.width, sp.height, tw, th);
        Vector4 inner;
        if (mType == Type.ReSliced)
        {
            // Integer halves, towards zero, as the atlas stores whole pixels.
            int cx = sp.x + sp.width / 2, cy = sp.y + sp.height / 2;
            // Reverse borders reach outwards from the centre: x 10, width 21 and borders 4 and 6
            // give a centre of 20 and an inner span of 16 to 26.
            inner = ToUv(cx - sp.reverseBorderLeft, cy - sp.reverseBorderTop,
                sp.reverseBorderLeft + sp.reverseBorderRight, sp.reverseBorderTop + sp.reverseBorderBottom, tw, th);
        }
        else
        {
            // Atlas y runs downwards, so the top border is what moves the rectangle's start.
            inner = ToUv(sp.x + sp.borderLeft, sp.y + sp.borderTop,
                sp.width - sp.borderLeft - sp.borderRight, sp.height - sp.borderBottom - sp.borderTop, tw, th);
        }

        Fill(verts, uvs, cols, outer, inner);
    }

    /// <summary>A pixel rectangle (y down) as texture coordinates (x min, y min, x max, y max; v up).</summary>
    internal static Vector4 ToUv(int x, int y, int w, int h, float texWidth, float texHeight) =>
        new(x / texWidth, 1f - (y + h) / texHeight, (x + w) / texWidth, 1f - y / texHeight);
}
