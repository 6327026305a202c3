using System.Numerics;
using Engine.Hosting;

/// <summary>
/// Drags the content of the clipping panel on the same object: the object moves and the clip region moves
/// back, so the view stays put while the content slides. Released content keeps its momentum, and content
/// dragged past an edge springs back.
/// </summary>
public partial class UIScrollView : Behaviour
{
    public enum Movement
    {
        Horizontal,
        Vertical,
        Unrestricted,
        Custom,
    }

    public enum DragEffect
    {
        None,
        Momentum,
        MomentumAndSpring,
    }

    public Movement movement = Movement.Horizontal;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    public bool restrictWithinPanel = true;
    public bool disableDragIfFits;
    public float scrollWheelFactor = 0.25f;

    /// <summary>How much of the drag speed the content keeps on release (35 keeps all of it).</summary>
    public float momentumAmount = 35f;

    /// <summary>How fast momentum fades (per second, exponential).</summary>
    public float dampenStrength = 9f;

    public Vector2 customMovement = new(1f, 0f);
    public UIWidget.Pivot contentPivot = UIWidget.Pivot.TopLeft;
    public UIProgressBar? horizontalScrollBar;
    public UIProgressBar? verticalScrollBar;

    public List<MethodBinding> onDragStarted = new();
    public List<MethodBinding> onDragFinished = new();
    public List<MethodBinding> onMomentumMove = new();
    public List<MethodBinding> onStoppedMoving = new();

    /// <summary>Spring strength used to pull content back inside the view.</summary>
    public const float SpringStrength = 13f;

    protected UIPanel? mPanel;
    protected bool mPressed;
    protected Vector3 mMomentum;
    protected float mScroll;
    protected UIBounds mBounds;
    protected bool mCalculatedBounds;
    protected bool mShouldMove;
    protected bool mDragStarted;
    private Vector3 _frameDrag;
    private bool _wasMoving;

    public UIPanel? panel => mPanel ??= IsAlive ? Object.GetComponent<UIPanel>() : null;

    public bool isDragging => mPressed && mDragStarted;

    /// <summary>Speed of the content in its parent's units per second.</summary>
    public Vector3 currentMomentum
    {
        get => mMomentum;
        set
        {
            mMomentum = value;
            mShouldMove = true;
        }
    }

    public bool canMoveHorizontally => movement is Movement.Horizontal or Movement.Unrestricted || (movement == Movement.Custom && customMovement.X != 0f);

    public bool canMoveVertically => movement is Movement.Vertical or Movement.Unrestricted || (movement == Movement.Custom && customMovement.Y != 0f);

    /// <summary>The box around every active widget of the content, in the panel's local space.</summary>
    public virtual UIBounds bounds
    {
        get
        {
            if (!mCalculatedBounds)
            {
                mCalculatedBounds = true;
                mBounds = CalculateBounds();
            }

            return mBounds;
        }
    }

    public virtual bool shouldMoveHorizontally => canMoveHorizontally && Exceeds(bounds.size.X, panel?.mClipSoftness.X ?? 0f, panel?.finalClipRegion.Z ?? 0f);

    public virtual bool shouldMoveVertically => canMoveVertically && Exceeds(bounds.size.Y, panel?.mClipSoftness.Y ?? 0f, panel?.finalClipRegion.W ?? 0f);

    /// <summary>Whether dragging may move the content: always, unless it fits and <see cref="disableDragIfFits"/> is set.</summary>
    public virtual bool shouldMove
    {
        get
        {
            if (!disableDragIfFits)
            {
                return true;
            }

            UIPanel? p = panel;
            if (p is null)
            {
                return true;
            }

            Vector4 clip = p.finalClipRegion;
            UIBounds b = bounds;
            Vector2 soft = p.clipping == UIPanel.Clipping.SoftClip ? p.mClipSoftness : Vector2.Zero;
            float hx = clip.Z * 0.5f - soft.X, hy = clip.W * 0.5f - soft.Y;
            return (canMoveHorizontally && (b.min.X < clip.X - hx || b.max.X > clip.X + hx))
                || (canMoveVertically && (b.min.Y < clip.Y - hy || b.max.Y > clip.Y + hy));
        }
    }

    public void InvalidateBounds() => mCalculatedBounds = false;

    private static bool Exceeds(float contentSize, float softness, float clipSize) =>
        MathF.Round(contentSize + softness * 2f - clipSize, MidpointRounding.ToEven) > 0f;

    private UIBounds CalculateBounds()
    {
        UIPanel? p = panel;
        if (p is null || !IsAlive)
        {
            return default;
        }

        var points = new List<Vector3>();
        foreach (UIWidget w in Object.GetComponentsInChildren<UIWidget>())
        {
            foreach (Vector3 corner in w.worldCorners)
            {
                points.Add(Transform.InverseTransformPoint(corner));
            }
        }

        return UIBounds.Around(points);
    }

    private static void Run(List<MethodBinding> bindings)
    {
        foreach (MethodBinding b in bindings.ToArray())
        {
            if (b is not null && b.IsValid)
            {
                b.Invoke();
            }
        }
    }
}
