/*
 * Holds a box as two corners, deriving centre and size from them, and can build the smallest box
 * enclosing a set of points.
 */
using System.Numerics;

/// <summary>An axis-aligned box given by its corners.</summary>
public readonly record struct UIBounds(Vector3 min, Vector3 max)
{
    public Vector3 center => (min + max) * 0.5f;

    public Vector3 size => max - min;

    public static UIBounds Around(IEnumerable<Vector3> points)
    {
        // The inverted start lets the first point replace both corners; with no points it would
        // remain, so a zero box is returned instead.
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        bool any = false;
        foreach (Vector3 p in points)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
            any = true;
        }

        return any ? new UIBounds(lo, hi) : default;
    }
}
