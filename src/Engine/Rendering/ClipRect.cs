namespace Engine.Rendering;

/// <summary>A rectangle in target pixels outside which a draw leaves no pixel.</summary>
public readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;
}
