using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

/// <summary>
/// A drawable rectangle: size, pivot, depth and colour. It fills its geometry in local space when marked
/// changed; its panel batches it with its neighbours by depth and material.
/// </summary>
public partial class UIWidget : UIRect
{
    public enum Pivot
    {
        TopLeft,
        Top,
        TopRight,
        Left,
        Center,
        Right,
        BottomLeft,
        Bottom,
        BottomRight,
    }

    public enum AspectRatioSource
    {
        Free,
        BasedOnWidth,
        BasedOnHeight,
    }

    public Color mColor = Color.White;
    public Pivot mPivot = Pivot.Center;
    public int mWidth = 100;
    public int mHeight = 100;
    public int mDepth;

    public bool autoResizeBoxCollider;
    public AspectRatioSource keepAspectRatio = AspectRatioSource.Free;
    public float aspectRatio = 1f;

    /// <summary>The part of the rectangle drawn (left, bottom, right, top, 0..1); progress bars narrow it.</summary>
    public Vector4 mDrawRegion = new(0f, 0f, 1f, 1f);

    /// <summary>Called when the widget's size changes.</summary>
    public Action? onChange;

    /// <summary>The draw call that currently renders the widget; null while it is not drawn.</summary>
    public UIDrawCall? drawCall;

    /// <summary>The panel the widget belongs to; found when it is enabled.</summary>
    public UIPanel? panel;

    public readonly UIGeometry geometry = new();

    protected bool mChanged = true;
    protected UIMaterial? mMaterial;
    private Matrix4x4 _lastWorld;
    private float _lastAlpha = -1f;
    private bool _hasWorld;

    public Color color
    {
        get => mColor;
        set
        {
            if (mColor != value)
            {
                bool alphaChanged = mColor.A != value.A;
                mColor = value;
                Invalidate(alphaChanged);
            }
        }
    }

    public override float alpha
    {
        get => mColor.A;
        set
        {
            if (mColor.A != value)
            {
                mColor.A = value;
                Invalidate(true);
            }
        }
    }

    public Pivot pivot
    {
        get => mPivot;
        set
        {
            if (mPivot != value)
            {
                mPivot = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The pivot as a share of the size: x from the left, y from the bottom.</summary>
    public Vector2 pivotOffset => GetPivotOffset(mPivot);

    public int width
    {
        get => mWidth;
        set => SetDimensions(Math.Max(value, minWidth), mHeight, fromWidth: true);
    }

    public int height
    {
        get => mHeight;
        set => SetDimensions(mWidth, Math.Max(value, minHeight), fromWidth: false);
    }

    public virtual Vector2 localSize => new(mWidth, mHeight);

    public virtual int minWidth => 2;

    public virtual int minHeight => 2;

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth != value)
            {
                mDepth = value;
                panel?.SetDirty();
            }
        }
    }

    public Vector4 drawRegion
    {
        get => mDrawRegion;
        set
        {
            if (mDrawRegion != value)
            {
                mDrawRegion = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The drawn rectangle in local space: left, bottom, right, top.</summary>
    public virtual Vector4 drawingDimensions
    {
        get
        {
            Vector2 p = pivotOffset;
            float x0 = -p.X * mWidth, y0 = -p.Y * mHeight;
            return ApplyDrawRegion(x0, y0, x0 + mWidth, y0 + mHeight);
        }
    }

    public virtual UIMaterial? material
    {
        get => mMaterial;
        set
        {
            if (mMaterial != value)
            {
                mMaterial = value;
                MarkAsChanged();
            }
        }
    }

    public virtual Texture? mainTexture
    {
        get => material?.texture;
        set => throw new NotSupportedException(GetType().Name + " takes its texture from its material");
    }

    public virtual string? shader
    {
        get => material?.shader;
        set
        {
            if (material is { } m && value is not null)
            {
                m.shader = value;
            }
        }
    }

    /// <summary>Nine-slice borders in local units: left, bottom, right, top.</summary>
    public virtual Vector4 border
    {
        get => Vector4.Zero;
        set { }
    }

    /// <summary>Reverse-slice borders: left, bottom, right, top; none for widgets in general.</summary>
    public virtual Vector4 reBorder
    {
        get => Vector4.Zero;
        set { }
    }

    public override Vector3[] localCorners
    {
        get
        {
            Vector2 p = pivotOffset;
            float x0 = -p.X * mWidth, y0 = -p.Y * mHeight;
            float x1 = x0 + mWidth, y1 = y0 + mHeight;
            return new[] { new Vector3(x0, y0, 0f), new Vector3(x0, y1, 0f), new Vector3(x1, y1, 0f), new Vector3(x1, y0, 0f) };
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            Vector3[] c = localCorners;
            if (IsAlive)
            {
                Matrix4x4 m = Transform.WorldMatrix;
                for (int i = 0; i < 4; i++)
                {
                    c[i] = Vector3.Transform(c[i], m);
                }
            }

            return c;
        }
    }

    /// <summary>True while the widget is enabled, active and not fully transparent.</summary>
    public bool isVisible => IsActiveAndEnabled && finalAlpha > 0.001f;

    /// <summary>Whether the widget fills any geometry at all (a plain widget does not).</summary>
    public virtual bool hasGeometry => material is not null;

    public static Vector2 GetPivotOffset(Pivot pivot) => pivot switch
    {
        Pivot.TopLeft => new Vector2(0f, 1f),
        Pivot.Top => new Vector2(0.5f, 1f),
        Pivot.TopRight => new Vector2(1f, 1f),
        Pivot.Left => new Vector2(0f, 0.5f),
        Pivot.Center => new Vector2(0.5f, 0.5f),
        Pivot.Right => new Vector2(1f, 0.5f),
        Pivot.BottomLeft => new Vector2(0f, 0f),
        Pivot.Bottom => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    /// <summary>Flags the geometry for refilling and the panel for rebatching.</summary>
    public virtual void MarkAsChanged()
    {
        mChanged = true;
        panel?.SetDirty();
    }

    public override void Invalidate(bool includeChildren)
    {
        base.Invalidate(includeChildren);
        mChanged = true;
        panel?.SetDirty();
    }

    public override float CalculateFinalAlpha(int frameID)
    {
        if (mAlphaFrameID != frameID || frameID < 0)
        {
            mAlphaFrameID = frameID;
            UIRect? p = parent;
            finalAlpha = (p is null ? 1f : p.CalculateFinalAlpha(frameID)) * mColor.A;
        }

        return finalAlpha;
    }

    /// <summary>Stores a size; with a kept aspect ratio the other side follows.</summary>
    public void SetDimensions(int w, int h) => SetDimensions(w, h, fromWidth: true);

    public override void SetRect(float x, float y, float width, float height)
    {
        Vector2 p = pivotOffset;
        int w = (int)MathF.Round(width), h = (int)MathF.Round(height);
        SetDimensions(Math.Max(w, minWidth), Math.Max(h, minHeight), fromWidth: true);
        if (IsAlive)
        {
            Vector3 pos = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(x + p.X * width, y + p.Y * height, pos.Z);
        }
    }

    /// <summary>Snaps the size to a whole, even-sided pixel grid; sprites override it with their image size.</summary>
    public virtual void MakePixelPerfect()
    {
        if (!IsAlive)
        {
            return;
        }

        Vector3 pos = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), pos.Z);
    }

    /// <summary>Nothing to upgrade: widgets of this kit store no older layout.</summary>
    public virtual void UpgradeFrom265()
    {
    }

    /// <summary>Whether something outside the widget (a rebuilt font) asks for a refill this frame.</summary>
    protected virtual bool CheckForRefill() => false;

    /// <summary>Fills the widget's quads in local space; the base widget draws nothing.</summary>
    public virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols)
    {
    }

    /// <summary>Fits the object's box collider to the drawn rectangle when <see cref="autoResizeBoxCollider"/> is set.</summary>
    public void ResizeCollider()
    {
        if (!autoResizeBoxCollider || !IsAlive)
        {
            return;
        }

        BoxCollider? box = Object.GetComponent<BoxCollider>();
        if (box is null)
        {
            return;
        }

        Vector4 d = drawingDimensions;
        box.center = new Vector3((d.X + d.Z) * 0.5f, (d.Y + d.W) * 0.5f, box.center.Z);
        box.size = new Vector3(d.Z - d.X, d.W - d.Y, box.size.Z);
    }

    /// <summary>
    /// Refills the geometry when changed or when its final alpha moved; true when the panel must rebatch
    /// (the geometry or the widget's place in the world changed).
    /// </summary>
    internal bool UpdateGeometry(int frame)
    {
        float a = CalculateFinalAlpha(frame);
        bool moved = false;
        Matrix4x4 world = Transform.WorldMatrix;
        if (!_hasWorld || world != _lastWorld)
        {
            _lastWorld = world;
            _hasWorld = true;
            moved = true;
        }

        if (mChanged || a != _lastAlpha || CheckForRefill())
        {
            mChanged = false;
            _lastAlpha = a;
            geometry.Clear();
            if (a > 0.001f)
            {
                OnFill(geometry.verts, geometry.uvs, geometry.cols);
            }

            return true;
        }

        return moved;
    }

    internal Matrix4x4 worldMatrix => _lastWorld;

    /// <summary>Fills geometry now without a panel, for callers that inspect it.</summary>
    public UIGeometry Fill()
    {
        CalculateFinalAlpha(-1);
        geometry.Clear();
        OnFill(geometry.verts, geometry.uvs, geometry.cols);
        return geometry;
    }

    protected override void OnInit()
    {
        base.OnInit();
        RemoveFromPanel();
        panel = FindPanel();
        panel?.AddWidget(this);
        mChanged = true;
        _hasWorld = false;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        RemoveFromPanel();
    }

    protected override void OnDestroyed() => RemoveFromPanel();

    protected override void OnAnchor()
    {
    }

    public override void ParentHasChanged()
    {
        base.ParentHasChanged();
        if (IsActiveAndEnabled)
        {
            OnInit();
        }
    }

    /// <summary>Drawing colour: the widget colour with the final alpha.</summary>
    protected virtual Color drawingColor => new(mColor.R, mColor.G, mColor.B, finalAlpha);

    protected static ColorRgba ToColor32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    protected static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    protected static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Narrows a rectangle (left, bottom, right, top) to the draw region.</summary>
    protected Vector4 ApplyDrawRegion(float x0, float y0, float x1, float y1) => new(
        mDrawRegion.X == 0f ? x0 : Lerp(x0, x1, mDrawRegion.X),
        mDrawRegion.Y == 0f ? y0 : Lerp(y0, y1, mDrawRegion.Y),
        mDrawRegion.Z == 1f ? x1 : Lerp(x0, x1, mDrawRegion.Z),
        mDrawRegion.W == 1f ? y1 : Lerp(y0, y1, mDrawRegion.W));

    private void SetDimensions(int w, int h, bool fromWidth)
    {
        if (keepAspectRatio == AspectRatioSource.BasedOnWidth || (keepAspectRatio != AspectRatioSource.Free && fromWidth))
        {
            h = Math.Max(minHeight, (int)MathF.Round(w / Math.Max(aspectRatio, 1e-4f)));
        }
        else if (keepAspectRatio == AspectRatioSource.BasedOnHeight)
        {
            w = Math.Max(minWidth, (int)MathF.Round(h * aspectRatio));
        }

        if (w == mWidth && h == mHeight)
        {
            return;
        }

        mWidth = w;
        mHeight = h;
        MarkAsChanged();
        ResizeCollider();
        onChange?.Invoke();
    }

    private UIPanel? FindPanel()
    {
        UIPanel? found = Object.GetComponentInParent<UIPanel>();
        if (found is null)
        {
            // A widget with no panel above gets one on its root, so that it is drawn at all.
            found = Transform.Root.Object.AddComponent<UIPanel>();
        }

        return found;
    }

    private void RemoveFromPanel()
    {
        panel?.RemoveWidget(this);
        panel = null;
        drawCall = null;
    }
}
