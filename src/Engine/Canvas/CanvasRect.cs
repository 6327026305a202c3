using System.Numerics;
using Engine.Hosting;

namespace Engine.Canvas;

/// <summary>
/// A rectangle of the canvas layer, centred on its object: a size that can be set, a fill colour (clear
/// draws nothing) and whether pointer presses stop at it.
/// </summary>
public sealed class CanvasRect : Behaviour
{
    public Vector2 Size = new(100f, 100f);

    public Color Color = Color.Clear;

    public bool Raycast = true;

    public float Width => Size.X;

    public float Height => Size.Y;

    public void SetSize(float width, float height) => Size = new Vector2(width, height);

    /// <summary>Whether a world point (screen pixels around the centre, y up) falls inside the rectangle.</summary>
    public bool Contains(Vector3 world)
    {
        Vector3 local = Transform.InverseTransformPoint(world);
        return MathF.Abs(local.X) <= Size.X * 0.5f && MathF.Abs(local.Y) <= Size.Y * 0.5f;
    }
}
