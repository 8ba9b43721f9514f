/*
 * Converts between degrees, directions and quaternions, and steps or blends values, without
 * keeping any state.
 */
using System.Numerics;

namespace Korvas.Engine;

/// <summary>Pure math helpers with the engine's axis conventions (Y up, yaw from +Z toward +X).</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>Yaw in degrees, 0..360, of a direction on the ground plane.</summary>
    public static float YawOf(Vector3 direction)
    {
        // X comes first so that +Z gives 0 and +X gives 90; -X gives -90, returned as 270.
        float a = MathF.Atan2(direction.X, direction.Z) * Rad2Deg;
        return a < 0 ? a + 360f : a;
    }

    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromYawPitchRoll(e.Y * Deg2Rad, e.X * Deg2Rad, e.Z * Deg2Rad);

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y, then X, then Z).
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push sinp just past 1 in size, where Asin would return NaN, so the pitch is
        // pinned to 90 degrees either way.
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static Quaternion LookRotation(Vector3 forward)
    {
        // The direction must not be zero, as normalizing it would give NaN.
        var f = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(f.X, f.Z);
        // Negated because a positive pitch turns +Z downward; looking straight up is -90 degrees.
        float pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    public static float Wrap360(float degrees)
    {
        // The remainder keeps the sign of its input: -90 stays -90 and becomes 270 below.
        float r = degrees % 360f;
        return r < 0 ? r + 360f : r;
    }

    /// <summary>Signed smallest difference b − a in degrees, in (−180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        // From 350 to 10 the difference of -340 wraps to 20; from 10 to 350 it is 340, returned as
        // -20.
        float d = Wrap360(b - a);
        return d > 180f ? d - 360f : d;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        // Returns the target itself within reach, so a step never overshoots; the zero test
        // prevents a division by zero.
        return len <= maxDelta || len == 0 ? target : current + d / len * maxDelta;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// An empty range returns 0 instead of dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);
}
