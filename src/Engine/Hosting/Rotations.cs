/*
 * Converts between degrees per axis and quaternions, with y as yaw, x as pitch and z as roll;
 * ToEuler returns angles from 0 up to 360, so a yaw of -90 comes back as 270.
 */
using System.Numerics;

namespace Engine.Hosting;

/// <summary>Degrees to quaternions and back, for rotations applied about z, then x, then y.</summary>
public static class Rotations
{
    private const float DegToRad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) => Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        // Rounding can push the sine just past 1, where Asin gives NaN. Pitch stays within 90
        // degrees of zero, so x = 100 alone returns as 80 with y and z at 180.
        float pitch = MathF.Asin(Math.Clamp(sinPitch, -1f, 1f));
        float yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        float roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        return new Vector3(Normalize(pitch / DegToRad), Normalize(yaw / DegToRad), Normalize(roll / DegToRad));
    }

    private static float Normalize(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        // A tiny negative angle such as -0.00001 becomes 360 after the addition, and is returned
        // as 0.
        return MathF.Abs(d - 360f) < 1e-4f ? 0f : d;
    }
}
