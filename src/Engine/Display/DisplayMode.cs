namespace Engine.Display;

/// <summary>A screen resolution with its refresh rate in hertz (0 when unknown).</summary>
public readonly record struct DisplayMode(int Width, int Height, float RefreshRate);
