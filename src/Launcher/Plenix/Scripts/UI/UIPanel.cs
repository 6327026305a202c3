using System.Numerics;
using Engine.Hosting;

/// <summary>
/// Holds widgets and batches them, by depth, into draw calls that share a material; optionally clips them
/// to a rectangle (hard, or fading out over the soft border).
/// </summary>
public partial class UIPanel : UIRect
{
    public enum RenderQueue
    {
        Automatic,
        StartAt,
        Explicit,
    }

    public enum Clipping
    {
        None,
        SoftClip,
        ConstrainButDontClip,
    }

    public delegate void OnClippingMoved(UIPanel panel);

    public float mAlpha = 1f;
    public Vector2 mClipOffset;
    public RenderQueue renderQueue = RenderQueue.Automatic;
    public int startingRenderQueue = 3000;
    public Clipping mClipping = Clipping.None;

    /// <summary>Clip region in local space: centre x, centre y, width, height.</summary>
    public Vector4 mClipRange = new(0f, 0f, 300f, 200f);

    /// <summary>Width of the fading band inside each clip edge, in local units.</summary>
    public Vector2 mClipSoftness = new(4f, 4f);

    public int mDepth;

    public readonly List<UIDrawCall> drawCalls = new();
    public readonly List<UIWidget> widgets = new();

    public OnClippingMoved? onClipMove;

    internal int mOrder;
    private bool _rebuild = true;
    private bool _clipMoved;
    private Matrix4x4 _lastWorld;

    public override float alpha
    {
        get => mAlpha;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (mAlpha == v)
            {
                return;
            }

            bool wasHidden = mAlpha <= 0.001f;
            foreach (UIDrawCall dc in drawCalls)
            {
                dc.isDirty = true;
            }

            mAlpha = v;
            Invalidate(wasHidden && v > 0.001f);
            SetDirty();
        }
    }

    public Vector2 clipOffset
    {
        get => mClipOffset;
        set
        {
            if (MathF.Abs(mClipOffset.X - value.X) > 0.001f || MathF.Abs(mClipOffset.Y - value.Y) > 0.001f)
            {
                mClipOffset = value;
                _clipMoved = true;
                SetDirty();
                onClipMove?.Invoke(this);
            }
        }
    }

    public Clipping clipping
    {
        get => mClipping;
        set
        {
            if (mClipping != value)
            {
                mClipping = value;
                SetDirty();
            }
        }
    }

    public bool hasClipping => mClipping == Clipping.SoftClip;

    public Vector4 baseClipRegion
    {
        get => mClipRange;
        set
        {
            if (mClipRange != value)
            {
                mClipRange = value;
                SetDirty();
            }
        }
    }

    public Vector2 clipSoftness
    {
        get => mClipSoftness;
        set
        {
            if (mClipSoftness != value)
            {
                mClipSoftness = value;
                SetDirty();
            }
        }
    }

    /// <summary>The clip region with the clip offset applied: centre x, centre y, width, height (local).</summary>
    public Vector4 finalClipRegion => new(mClipRange.X + mClipOffset.X, mClipRange.Y + mClipOffset.Y, mClipRange.Z, mClipRange.W);

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth != value)
            {
                mDepth = value;
                SetDirty();
            }
        }
    }

    /// <summary>Corners of the clip region, or of the whole screen for a panel that does not clip.</summary>
    public override Vector3[] localCorners
    {
        get
        {
            Vector4 r = CornersRect();
            return new[] { new Vector3(r.X, r.Y, 0f), new Vector3(r.X, r.W, 0f), new Vector3(r.Z, r.W, 0f), new Vector3(r.Z, r.Y, 0f) };
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            Vector3[] c = localCorners;
            if (mClipping != Clipping.None && IsAlive)
            {
                for (int i = 0; i < 4; i++)
                {
                    c[i] = Transform.TransformPoint(c[i]);
                }
            }

            return c;
        }
    }

    public override float CalculateFinalAlpha(int frameID)
    {
        if (mAlphaFrameID != frameID || frameID < 0)
        {
            mAlphaFrameID = frameID;
            UIRect? p = parent;
            finalAlpha = (p is null ? 1f : p.CalculateFinalAlpha(frameID)) * mAlpha;
        }

        return finalAlpha;
    }

    /// <summary>Sets the clip region from a rectangle's bottom-left corner and size.</summary>
    public override void SetRect(float x, float y, float width, float height) =>
        baseClipRegion = new Vector4(x + width * 0.5f, y + height * 0.5f, width, height);

    /// <summary>
    /// The shift that brings the content rectangle (min, max, local) inside the clip region: content smaller
    /// than the region stays inside it, larger content covers it with no gap at either edge.
    /// </summary>
    public virtual Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        Vector4 r = finalClipRegion;
        Vector2 soft = mClipping == Clipping.SoftClip ? mClipSoftness : Vector2.Zero;
        Vector2 areaMin = new(r.X - r.Z * 0.5f + soft.X, r.Y - r.W * 0.5f + soft.Y);
        Vector2 areaMax = new(r.X + r.Z * 0.5f - soft.X, r.Y + r.W * 0.5f - soft.Y);
        return new Vector3(Constrain(min.X, max.X, areaMin.X, areaMax.X), Constrain(min.Y, max.Y, areaMin.Y, areaMax.Y), 0f);
    }

    /// <summary>Whether a world point lies inside the clip region (always, for a panel that does not clip).</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        // Only soft clipping cuts what is drawn; a panel that constrains without clipping shows everything.
        if (mClipping != Clipping.SoftClip || !IsAlive)
        {
            return true;
        }

        Vector3 p = Transform.InverseTransformPoint(worldPoint);
        Vector4 r = finalClipRegion;
        return MathF.Abs(p.X - r.X) <= r.Z * 0.5f && MathF.Abs(p.Y - r.Y) <= r.W * 0.5f;
    }

    /// <summary>Flags the panel for rebatching in the next pass.</summary>
    public void SetDirty() => _rebuild = true;

    public void AddWidget(UIWidget widget)
    {
        if (!widgets.Contains(widget))
        {
            widgets.Add(widget);
            _rebuild = true;
        }
    }

    public void RemoveWidget(UIWidget widget)
    {
        if (widgets.Remove(widget))
        {
            _rebuild = true;
        }
    }

    protected override void OnInit()
    {
        base.OnInit();
        UIKit kit = UIKit.For(Host);
        if (!kit.panels.Contains(this))
        {
            mOrder = ++kit.panelOrder;
            kit.panels.Add(this);
        }

        _rebuild = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        UIKit.For(Host).panels.Remove(this);
        drawCalls.Clear();
        foreach (UIWidget w in widgets)
        {
            w.drawCall = null;
        }
    }

    protected override void OnDestroyed() => UIKit.For(Host).panels.Remove(this);

    protected override void OnAnchor()
    {
    }

    private Vector4 CornersRect()
    {
        if (mClipping != Clipping.None)
        {
            Vector4 r = finalClipRegion;
            return new Vector4(r.X - r.Z * 0.5f, r.Y - r.W * 0.5f, r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
        }

        Engine.Display.IDisplayControl d = Host.Display;
        return new Vector4(-d.ScreenWidth * 0.5f, -d.ScreenHeight * 0.5f, d.ScreenWidth * 0.5f, d.ScreenHeight * 0.5f);
    }

    private static float Constrain(float min, float max, float areaMin, float areaMax)
    {
        float content = max - min, area = areaMax - areaMin;
        if (content > area)
        {
            if (min > areaMin)
            {
                return areaMin - min;
            }

            return max < areaMax ? areaMax - max : 0f;
        }

        if (min < areaMin)
        {
            return areaMin - min;
        }

        return max > areaMax ? areaMax - max : 0f;
    }
}
