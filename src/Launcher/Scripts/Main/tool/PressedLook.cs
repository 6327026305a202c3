using Engine.Hosting;

/// <summary>
/// Swaps a button's sprite for its hover look while the pointer is over it and for its pressed look while the
/// pointer holds it down.
/// </summary>
public class PressedLook : Behaviour
{
    public string normalSprite = "";
    public string hoverSprite = "";
    public string pressedSprite = "";

    private bool _hovered;
    private bool _pressed;

    protected override void OnDisabled()
    {
        _hovered = false;
        _pressed = false;
        Apply();
    }

    protected virtual void OnHover(bool isOver)
    {
        _hovered = isOver;
        Apply();
    }

    protected virtual void OnPress(bool isPressed)
    {
        _pressed = isPressed;
        Apply();
    }

    private void Apply()
    {
        if (Object.GetComponent<UISprite>() is not { } sprite || normalSprite.Length == 0)
        {
            return;
        }

        string look = _pressed && pressedSprite.Length > 0 ? pressedSprite
            : _hovered && hoverSprite.Length > 0 ? hoverSprite
            : normalSprite;
        if (sprite.spriteName != look)
        {
            sprite.spriteName = look;
        }
    }
}
