using Engine.Hosting;

/// <summary>
/// Tweens one number of a component on its object, found on first use; the number reads as 1, and writes do
/// nothing, while the object has no such component.
/// </summary>
public abstract class ComponentValueTween<TComponent> : UITweener
    where TComponent : class
{
    public float from = 1f;
    public float to = 1f;

    public bool mCached;

    public float value
    {
        get
        {
            TComponent? c = Cache();
            return c is null ? 1f : Read(c);
        }
        set
        {
            TComponent? c = Cache();
            if (c is not null)
            {
                Write(c, value);
            }
        }
    }

    /// <summary>Where the subclass keeps the component, in its own scene field.</summary>
    protected abstract TComponent? Found { get; set; }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    protected abstract float Read(TComponent component);

    protected abstract void Write(TComponent component, float value);

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * Math.Clamp(factor, 0f, 1f);

    /// <summary>The tween of kind <typeparamref name="T"/> begun on <paramref name="go"/> from the number now towards <paramref name="target"/>.</summary>
    protected static T? BeginTowards<T>(SceneObject go, float duration, float target)
        where T : ComponentValueTween<TComponent>
    {
        T? comp = Begin<T>(go, duration);
        if (comp is null)
        {
            return null;
        }

        comp.from = comp.value;
        comp.to = target;
        comp.FinishIfInstant();
        return comp;
    }

    private TComponent? Cache()
    {
        if (!mCached)
        {
            mCached = true;
            Found = Object.GetComponent<TComponent>();
        }

        return Found;
    }
}
