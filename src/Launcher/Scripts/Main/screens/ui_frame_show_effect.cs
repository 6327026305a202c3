/*
 * Restarts a scale tween and an alpha tween on the object at each enable, both held back by
 * m_delay. The helpers put the object in its starting state at once, so it waits small and
 * transparent until the tweens begin. Disabling sets a panel or sprite to alpha 0 ready for the
 * next showing.
 */
using System.Numerics;
using Engine.Hosting;

/// <summary>Pops a panel or widget in each time it is shown: a short scale-up and fade-in after a delay.</summary>
public class ui_frame_show_effect : Behaviour
{
    public Vector3 m_add_position;
    private Vector3 m_end_position;
    /// <summary>
    /// The resting position is taken once only; reading it at each enable would add m_add_position
    /// again every time.
    /// </summary>
    private bool m_first = true;
    public float m_delay;

    protected override void OnEnabled()
    {
        if (m_first)
        {
            m_end_position = Transform.LocalPosition;
            m_first = false;
        }

        Transform.LocalPosition = m_end_position + m_add_position;
        if (add_scale_anim(Object, 0.2f, 0.9f, 1f, 0f) is { } scale)
        {
            scale.delay = m_delay;
        }

        if (add_alpha_anim(Object, 0.2f, 0f, 1f, 0f) is { } alpha)
        {
            alpha.delay = m_delay;
        }
    }

    protected override void OnDisabled()
    {
        // Hidden at alpha 0 so that showing it again starts invisible.
        if (GetComponent<UIPanel>() is { } panel)
        {
            panel.alpha = 0f;
        }
        else if (GetComponent<UISprite>() is { } sprite)
        {
            sprite.alpha = 0f;
        }
    }

    /// <summary>
    /// speed is passed to Begin as the duration, so a larger value is slower. Returns null when
    /// Begin gives no tween, with the object left at the from scale.
    /// </summary>
    public TweenScale? add_scale_anim(SceneObject obj, float speed, float from, float to, float delay)
    {
        obj.Transform.LocalScale = new Vector3(from);
        TweenScale? tween = TweenScale.Begin(obj, speed, new Vector3(to));
        if (tween is not null)
        {
            tween.from = new Vector3(from);
            tween.to = new Vector3(to);
            tween.method = UITweener.Method.EaseInOut;
            tween.delay = delay;
        }

        return tween;
    }

    public TweenAlpha? add_alpha_anim(SceneObject obj, float speed, float from, float to, float delay)
    {
        if (obj.GetComponent<UISprite>() is { } sprite)
        {
            sprite.alpha = from;
        }

        // Only the first of label, panel and texture found gets the starting alpha; a sprite is
        // handled separately above.
        UIRect? first = (UIRect?)obj.GetComponent<UILabel>() ?? (UIRect?)obj.GetComponent<UIPanel>() ?? obj.GetComponent<UITexture>();
        if (first is not null)
        {
            first.alpha = from;
        }

        TweenAlpha? tween = TweenAlpha.Begin(obj, speed, to, 0f);
        if (tween is not null)
        {
            tween.from = from;
            tween.to = to;
            tween.method = UITweener.Method.EaseInOut;
            tween.delay = delay;
        }

        return tween;
    }
}
