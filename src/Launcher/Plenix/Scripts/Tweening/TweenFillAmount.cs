using Engine.Hosting;

/// <summary>Animates the fill amount of the sprite on its object.</summary>
public class TweenFillAmount : UITweener
{
    public float from = 1f;
    public float to = 1f;

    public bool mCached;
    public UIBasicSprite? mBasic;

    /// <summary>The sprite's fill amount; 1 when the object has no sprite, and writes then do nothing.</summary>
    public float value
    {
        get
        {
            Cache();
            return mBasic?.fillAmount ?? 1f;
        }
        set
        {
            Cache();
            if (mBasic is not null)
            {
                mBasic.fillAmount = value;
            }
        }
    }

    public static TweenFillAmount? Begin(SceneObject go, float duration, float amount)
    {
        TweenFillAmount? comp = Begin<TweenFillAmount>(go, duration);
        if (comp is null)
        {
            return null;
        }

        comp.from = comp.value;
        comp.to = amount;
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
            mBasic = Object.GetComponent<UIBasicSprite>();
        }
    }
}
