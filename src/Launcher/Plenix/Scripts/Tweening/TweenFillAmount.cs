/*
 * Supplies the sprite's fillAmount to the base tween through Read and Write; the base looks the
 * sprite up once, keeps it through Found and clamps the factor to 0..1.
 */
using Engine.Hosting;

/// <summary>Animates the fill amount of the sprite on its object.</summary>
public class TweenFillAmount : ComponentValueTween<UIBasicSprite>
{
    public UIBasicSprite? mBasic;

    protected override UIBasicSprite? Found
    {
        get => mBasic;
        set => mBasic = value;
    }

    public static TweenFillAmount? Begin(SceneObject go, float duration, float amount) => BeginTowards<TweenFillAmount>(go, duration, amount);

    protected override float Read(UIBasicSprite component) => component.fillAmount;

    protected override void Write(UIBasicSprite component, float value) => component.fillAmount = value;
}
