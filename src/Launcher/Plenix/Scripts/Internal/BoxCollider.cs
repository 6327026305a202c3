using System.Numerics;
using Engine.Hosting;

/// <summary>An axis-aligned box in its object's local space, for hit tests: a centre and a size.</summary>
public sealed class BoxCollider : Behaviour
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    /// <summary>Whether a point in the object's local space lies inside the box (x and y only).</summary>
    public bool ContainsLocal(Vector3 local) =>
        MathF.Abs(local.X - center.X) <= size.X * 0.5f && MathF.Abs(local.Y - center.Y) <= size.Y * 0.5f;
}
