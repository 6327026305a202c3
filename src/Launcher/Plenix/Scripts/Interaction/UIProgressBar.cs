using System.Numerics;
using Engine.Hosting;

/// <summary>
/// A value from 0 to 1 shown by a foreground widget over a background, optionally stepped, with a thumb
/// that follows it and change callbacks that run while <see cref="current"/> names the bar.
/// </summary>
public partial class UIProgressBar : UIWidgetContainer
{
    public enum FillDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    /// <summary>The bar whose change callbacks are running.</summary>
    public static UIProgressBar? current;

    public float mValue = 1f;

    /// <summary>More than 1 makes the value stepped.</summary>
    public int numberOfSteps;

    public FillDirection mFill = FillDirection.LeftToRight;
    public UIWidget? mFG;
    public UIWidget? mBG;
    public Transform? thumb;
    public List<MethodBinding> onChange = new();
    [NonSerialized]
    public bool mStarted;

    public float value
    {
        get => numberOfSteps > 1
            ? MathF.Round(mValue * (numberOfSteps - 1), MidpointRounding.ToEven) / (numberOfSteps - 1)
            : mValue;
        set => Set(value, notify: true);
    }

    public UIWidget? foregroundWidget
    {
        get => mFG;
        set
        {
            if (mFG != value)
            {
                mFG = value;
                ForceUpdate();
            }
        }
    }

    public UIWidget? backgroundWidget
    {
        get => mBG;
        set
        {
            if (mBG != value)
            {
                mBG = value;
                ForceUpdate();
            }
        }
    }

    public FillDirection fillDirection
    {
        get => mFill;
        set
        {
            if (mFill != value)
            {
                mFill = value;
                ForceUpdate();
            }
        }
    }

    public bool isHorizontal => mFill is FillDirection.LeftToRight or FillDirection.RightToLeft;

    public bool isInverted => mFill is FillDirection.RightToLeft or FillDirection.TopToBottom;

    /// <summary>Stored settings of older bars would be carried over here; this kit stores none.</summary>
    protected virtual void Upgrade()
    {
    }

    /// <summary>The start step of the bar kind, after the bar is marked started.</summary>
    protected virtual void OnStartBar()
    {
    }

    /// <summary>Keyboard or controller panning; a plain bar does not react.</summary>
    public virtual void OnPan(Vector2 delta)
    {
    }

    /// <summary>The value at a point in the local space of the foreground (else background) widget.</summary>
    public virtual float LocalToValue(Vector2 localPos)
    {
        UIWidget? w = mFG ?? mBG;
        if (w is null)
        {
            return value;
        }

        (Vector3 a, Vector3 b) = EdgeMidpoints(w, world: false);
        float v = isHorizontal
            ? (b.X == a.X ? 0f : (localPos.X - a.X) / (b.X - a.X))
            : (b.Y == a.Y ? 0f : (localPos.Y - a.Y) / (b.Y - a.Y));
        return isInverted ? 1f - v : v;
    }

    protected override void OnStart()
    {
        if (mStarted)
        {
            return;
        }

        mStarted = true;
        Upgrade();
        if (mBG is not null && mBG.IsAlive)
        {
            mBG.autoResizeBoxCollider = true;
            mBG.ResizeCollider();
        }

        OnStartBar();
        if (current is null && HasValidCallback())
        {
            RunCallbacks();
        }

        ForceUpdate();
    }

    protected void Set(float val, bool notify)
    {
        val = Math.Clamp(val, 0f, 1f);
        if (mValue == val)
        {
            return;
        }

        float before = value;
        mValue = val;
        if (mStarted && before != value)
        {
            if (notify && IsActiveAndEnabled && HasValidCallback())
            {
                RunCallbacks();
            }

            ForceUpdate();
        }
    }

    private bool HasValidCallback() => onChange.Any(b => b is not null && b.IsValid);

    /// <summary>
    /// Runs the change callbacks with <see cref="current"/> naming this bar, then empties it: a bar written
    /// from another bar's callback leaves no bar current for the callbacks that follow.
    /// </summary>
    private void RunCallbacks()
    {
        current = this;
        try
        {
            foreach (MethodBinding b in onChange.ToArray())
            {
                b?.Invoke();
            }
        }
        finally
        {
            current = null;
        }
    }
}
