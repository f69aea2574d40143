using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Rotations as angles in degrees about x (pitch), y (yaw) and z (roll), as the rotation shortcuts take them.</summary>
internal static class EulerAngles
{
    private const float ToRadians = MathF.PI / 180;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * ToRadians, degrees.X * ToRadians, degrees.Z * ToRadians);

    /// <summary>The angles that <see cref="ToQuaternion"/> turns back into the rotation.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // The inverse of yaw (y), then pitch (x), then roll (z) as System.Numerics composes them.
        var sinPitch = 2 * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1 ? MathF.CopySign(MathF.PI / 2, sinPitch) : MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch, yaw, roll) / ToRadians;
    }
}
