using Engine.Hosting;

public abstract partial class UITweener
{
    /// <summary>
    /// The tween of kind <typeparamref name="T"/> on <paramref name="go"/> in group 0 (added when missing),
    /// reset to run once over <paramref name="duration"/> after <paramref name="delay"/>, and enabled.
    /// </summary>
    public static T? Begin<T>(SceneObject go, float duration, float delay = 0f)
        where T : UITweener
    {
        ArgumentNullException.ThrowIfNull(go);
        T? comp = go.GetComponents<T>().FirstOrDefault(t => t.tweenGroup == 0);
        comp ??= go.AddComponent<T>();
        if (comp is null)
        {
            go.Host.Log.Error("Unable to add " + typeof(T) + " to " + go.Transform.GetPath());
            return null;
        }

        comp.mStarted = false;
        comp.mFactor = 0f;
        comp.duration = duration;
        comp.mDuration = duration;
        comp.delay = delay;
        comp.mAmountPerDelta = duration > 0f ? MathF.Abs(1f / duration) : 1000f;
        comp.style = Style.Once;
        comp.animationCurve = TweenCurve.Default();
        comp.eventReceiver = null;
        comp.callWhenFinished = "";
        comp.onFinished.Clear();
        comp.oneShotFinished.Clear();
        comp.Enabled = true;
        return comp;
    }

    /// <summary>A tween begun with no duration takes its end value at once and stays off.</summary>
    protected void FinishIfInstant()
    {
        if (duration <= 0f)
        {
            Sample(1f, true);
            Enabled = false;
        }
    }
}
