using Engine.Hosting;

/// <summary>Fades the alpha of the object's rectangle (a widget or panel), else of the first one below it.</summary>
public class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private bool _cached;
    private UIRect? _rect;

    /// <summary>The target's alpha now; 1 when the object has nothing to fade.</summary>
    public float value
    {
        get
        {
            Cache();
            return _rect?.alpha ?? 1f;
        }
        set
        {
            Cache();
            if (_rect is not null)
            {
                _rect.alpha = value;
            }
        }
    }

    public static TweenAlpha? Begin(SceneObject go, float duration, float alpha, float delay = 0f)
    {
        TweenAlpha? comp = Begin<TweenAlpha>(go, duration, delay);
        if (comp is null)
        {
            return null;
        }

        comp.from = comp.value;
        comp.to = alpha;
        comp.FinishIfInstant();

        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * factor;

    private void Cache()
    {
        if (_cached && (_rect is null || _rect.IsAlive))
        {
            return;
        }

        _cached = true;
        _rect = Object.GetComponent<UIRect>() ?? Object.GetComponentInChildren<UIRect>(includeInactive: true);
    }
}
