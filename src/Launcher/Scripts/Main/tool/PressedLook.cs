using Engine.Hosting;

/// <summary>Swaps a button's sprite for its pressed look while the pointer holds it down.</summary>
public class PressedLook : Behaviour
{
    public string normalSprite = "";
    public string pressedSprite = "";

    protected override void OnDisabled() => Apply(false);

    protected virtual void OnPress(bool isPressed) => Apply(isPressed);

    private void Apply(bool pressed)
    {
        if (Object.GetComponent<UISprite>() is { } sprite && normalSprite.Length > 0 && pressedSprite.Length > 0)
        {
            sprite.spriteName = pressed ? pressedSprite : normalSprite;
        }
    }
}
