using Engine.Hosting;

/// <summary>Animates the value of the slider on its object, through its value write, so its callbacks follow.</summary>
public class TweenSlider : ComponentValueTween<UISlider>
{
    public UISlider? mSlider;

    protected override UISlider? Found
    {
        get => mSlider;
        set => mSlider = value;
    }

    public static TweenSlider? Begin(SceneObject go, float duration, float value) => BeginTowards<TweenSlider>(go, duration, value);

    protected override float Read(UISlider component) => component.value;

    protected override void Write(UISlider component, float value) => component.value = value;
}
