using System.Numerics;
using Engine.Hosting;

/// <summary>Passes presses and drags on a slider's background object to the slider.</summary>
public sealed class UISliderHandle : Behaviour
{
    public UISlider? slider;

    private void OnPress(bool pressed) => slider?.OnPress(pressed);

    private void OnDrag(Vector2 delta) => slider?.OnDrag(delta);
}
