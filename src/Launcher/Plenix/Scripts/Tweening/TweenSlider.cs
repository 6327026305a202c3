using Engine.Hosting;

/// <summary>Animates the value of the slider on its object, through its value write, so its callbacks follow.</summary>
public class TweenSlider : UITweener
{
    public float from = 1f;
    public float to = 1f;

    public bool mCached;
    public UISlider? mSlider;

    /// <summary>The slider's value; 1 when the object has no slider, and writes then do nothing.</summary>
    public float value
    {
        get
        {
            Cache();
            return mSlider?.value ?? 1f;
        }
        set
        {
            Cache();
            if (mSlider is not null)
            {
                mSlider.value = value;
            }
        }
    }

    public static TweenSlider? Begin(SceneObject go, float duration, float value)
    {
        TweenSlider? comp = Begin<TweenSlider>(go, duration);
        if (comp is null)
        {
            return null;
        }

        comp.from = comp.value;
        comp.to = value;
        comp.FinishIfInstant();
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * Math.Clamp(factor, 0f, 1f);

    private void Cache()
    {
        if (!mCached)
        {
            mCached = true;
            mSlider = Object.GetComponent<UISlider>();
        }
    }
}
