namespace Engine.Display;

/// <summary>A connected display and where it sits in the desktop layout (top-left in desktop pixels).</summary>
public readonly record struct DisplayInfo(int Index, string Name, int X, int Y, int Width, int Height)
{
    public PixelPoint TopLeft => new(X, Y);
}
