using Engine.Hosting;

/// <summary>
/// Moves a value from a start to an end over a duration, eased by <see cref="method"/> and
/// <see cref="animationCurve"/>, once, looping or back and forth; runs its finish callbacks when a single run ends.
/// </summary>
public abstract partial class UITweener : Behaviour
{
    public enum Method
    {
        Linear,
        EaseIn,
        EaseOut,
        EaseInOut,
        BounceIn,
        BounceOut,
    }

    public enum Style
    {
        Once,
        Loop,
        PingPong,
    }

    /// <summary>The tween whose finish callbacks are running.</summary>
    public static UITweener? current;

    public Method method = Method.Linear;
    public Style style = Style.Once;
    public TweenCurve? animationCurve = TweenCurve.Default();
    public bool ignoreTimeScale = true;
    public float delay;
    public float duration = 1f;
    public bool steeperCurves;
    public int tweenGroup;
    public bool useFixedUpdate;
    public List<MethodBinding> onFinished = new();

    /// <summary>Finish callbacks that are dropped after they ran once.</summary>
    public readonly HashSet<MethodBinding> oneShotFinished = new();

    public SceneObject? eventReceiver;
    public string callWhenFinished = "";
    public float timeScale = 1f;

    protected bool mStarted;
    protected double mStartTime;
    protected float mDuration;
    protected float mAmountPerDelta = 1000f;
    protected float mFactor;

    public float amountPerDelta
    {
        get
        {
            if (duration == 0f)
            {
                return 1000f;
            }

            if (mDuration != duration)
            {
                mDuration = duration;
                mAmountPerDelta = MathF.Abs(1f / duration) * MathF.Sign(mAmountPerDelta);
            }

            return mAmountPerDelta;
        }
    }

    /// <summary>Progress of the run, 0 to 1.</summary>
    public float tweenFactor
    {
        get => mFactor;
        set => mFactor = Math.Clamp(value, 0f, 1f);
    }

    public void AddOnFinished(MethodBinding binding, bool oneShot = false)
    {
        onFinished.Add(binding);
        if (oneShot)
        {
            oneShotFinished.Add(binding);
        }
    }

    /// <summary>Plays forward (towards the end) or backward from where the tween is.</summary>
    public virtual void Play(bool forward)
    {
        mAmountPerDelta = MathF.Abs(amountPerDelta);
        if (!forward)
        {
            mAmountPerDelta = -mAmountPerDelta;
        }

        Enabled = true;
        Update(0f);
    }

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Back to the start of the run without sampling; it starts again when next updated.</summary>
    public void ResetToBeginning()
    {
        mStarted = false;
        mFactor = amountPerDelta < 0f ? 1f : 0f;
        Sample(mFactor, false);
    }

    /// <summary>Eases <paramref name="factor"/> and applies the tween's value for it.</summary>
    public void Sample(float factor, bool isFinished)
    {
        OnUpdate(Ease(factor), isFinished);
    }

    public virtual void SetStartToCurrentValue()
    {
    }

    public virtual void SetEndToCurrentValue()
    {
    }

    /// <summary>Applies the eased value of the run to the target.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    protected override void OnStart() => Update(0f);

    protected override void OnFrame()
    {
        if (!useFixedUpdate)
        {
            Update(ignoreTimeScale ? Host.Time.UnscaledDeltaTime : Host.Time.DeltaTime);
        }
    }

    protected override void OnFixedTick()
    {
        if (useFixedUpdate)
        {
            float step = Host.Time.FixedDeltaTime;
            Update(ignoreTimeScale ? step : step * Host.Time.TimeScale);
        }
    }
}
