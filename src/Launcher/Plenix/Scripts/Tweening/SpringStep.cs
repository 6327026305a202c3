using System.Numerics;

/// <summary>The kit's spring: each step closes the share 1 − e^(−strength × dt) of the remaining distance.</summary>
internal static class SpringStep
{
    /// <summary>Closer than this (in units) the spring snaps to its target.</summary>
    public const float SnapDistance = 0.05f;

    public static Vector3 Towards(Vector3 pos, Vector3 target, float strength, float dt, out bool arrived)
    {
        float share = 1f - MathF.Exp(-Math.Max(0f, strength) * Math.Clamp(dt, 0f, 1f));
        Vector3 next = Vector3.Lerp(pos, target, share);
        arrived = Vector3.Distance(next, target) < SnapDistance;
        return arrived ? target : next;
    }
}
