using System.Numerics;
using Engine.Rendering;

/// <summary>
/// Where a camera shows the kit's world on the screen: its viewport in pixels (y down) and the pixels per
/// world unit. The world origin sits at the viewport's centre; the design height fills the viewport's height.
/// </summary>
public readonly record struct UIView(float X, float Y, float Width, float Height, float Scale)
{
    public static UIView Full(int screenWidth, int screenHeight) => new(0f, 0f, screenWidth, screenHeight, 1f);

    /// <summary>A normalised camera rectangle (x, y from the bottom, width, height) on a screen.</summary>
    public static UIView Of(Vector4 rect, int screenWidth, int screenHeight)
    {
        float x0 = Math.Clamp(rect.X, 0f, 1f), x1 = Math.Clamp(rect.X + rect.Z, 0f, 1f);
        float y0 = Math.Clamp(rect.Y, 0f, 1f), y1 = Math.Clamp(rect.Y + rect.W, 0f, 1f);
        return new UIView(x0 * screenWidth, (1f - y1) * screenHeight, (x1 - x0) * screenWidth, (y1 - y0) * screenHeight, Math.Max(0f, rect.W));
    }

    /// <summary>False for a viewport of no area, which shows nothing.</summary>
    public bool isVisible => Width >= 0.5f && Height >= 0.5f && Scale > 0f;

    public Vector2 WorldToScreen(Vector3 world) =>
        new(X + Width * 0.5f + world.X * Scale, Y + Height * 0.5f - world.Y * Scale);

    public Vector3 ScreenToWorld(Vector2 screen) => Scale <= 0f
        ? Vector3.Zero
        : new Vector3((screen.X - X - Width * 0.5f) / Scale, (Y + Height * 0.5f - screen.Y) / Scale, 0f);

    public bool Contains(Vector2 screen) => screen.X >= X && screen.X <= X + Width && screen.Y >= Y && screen.Y <= Y + Height;

    /// <summary>Whether the viewport covers the whole screen, so drawing needs no cut to it.</summary>
    public bool Covers(int screenWidth, int screenHeight) =>
        X <= 0.5f && Y <= 0.5f && X + Width >= screenWidth - 0.5f && Y + Height >= screenHeight - 0.5f;

    public ClipRect pixels
    {
        get
        {
            int x0 = (int)MathF.Round(X), y0 = (int)MathF.Round(Y);
            int x1 = (int)MathF.Round(X + Width), y1 = (int)MathF.Round(Y + Height);
            return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }
}
