using Engine.Hosting;

/// <summary>
/// Keeps its object at one side of a container or of the camera's view. For now it carries only the
/// side that look-ups match on; placement comes with the rest of the widget kit.
/// </summary>
public class UIAnchor : Behaviour
{
    public enum Side
    {
        BottomLeft = 0,
        Left = 1,
        TopLeft = 2,
        Top = 3,
        TopRight = 4,
        Right = 5,
        BottomRight = 6,
        Bottom = 7,
        Center = 8,
    }

    public Side side = Side.Center;
}
