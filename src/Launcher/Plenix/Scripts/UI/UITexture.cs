using System.Numerics;
using Engine.Rendering;

/// <summary>A widget showing a whole texture (or the part of it given by <see cref="uvRect"/>).</summary>
public class UITexture : UIBasicSprite
{
    /// <summary>The shown part in texture coordinates: x, y (from the bottom), width, height.</summary>
    public Vector4 mRect = new(0f, 0f, 1f, 1f);

    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 mBorder;

    public Vector4 uvRect
    {
        get => mRect;
        set
        {
            if (mRect != value)
            {
                mRect = value;
                MarkAsChanged();
            }
        }
    }

    public override Vector4 border
    {
        get => mBorder;
        set
        {
            if (mBorder != value)
            {
                mBorder = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Writing a backend texture gives the widget a material of its own around it.</summary>
    public override Texture? mainTexture
    {
        get => mMaterial?.texture;
        set => material = value is null ? null : new UIMaterial(value, "texture");
    }

    public override bool premultipliedAlpha => mMaterial?.premultipliedAlpha ?? false;

    public override bool hasGeometry => mMaterial is not null;

    protected override Vector2 textureSize => mMaterial is null ? Vector2.One : new Vector2(mMaterial.width, mMaterial.height);

    /// <summary>Sizes the widget to the shown part of the texture.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (mMaterial is null || mType is Type.Sliced or Type.Tiled or Type.Advanced)
        {
            return;
        }

        int w = (int)MathF.Round(mMaterial.width * mRect.Z * pixelSize);
        int h = (int)MathF.Round(mMaterial.height * mRect.W * pixelSize);
        SetDimensions(Math.Max(w + (w & 1), minWidth), Math.Max(h + (h & 1), minHeight));
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols)
    {
        if (mMaterial is null)
        {
            return;
        }

        var outer = new Vector4(mRect.X, mRect.Y, mRect.X + mRect.Z, mRect.Y + mRect.W);
        Vector4 inner = outer;
        if (mBorder != Vector4.Zero)
        {
            float tw = mMaterial.width, th = mMaterial.height;
            inner = new Vector4(outer.X + mBorder.X / tw, outer.Y + mBorder.Y / th, outer.Z - mBorder.Z / tw, outer.W - mBorder.W / th);
        }

        Fill(verts, uvs, cols, outer, inner);
    }
}
