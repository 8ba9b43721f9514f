using System.Numerics;

namespace Korvas.Game.Squads;

/// <summary>Rotation helpers shared by squads and soldiers (degrees, Y up, yaw from +Z toward +X).</summary>
public static class Facing
{
    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.9999999f ? 0f : 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>
    /// Whether the angle between two rotations is at most <paramref name="maxDegrees"/> (0..180): the
    /// test of <see cref="Angle"/> against a limit without the arc cosine, for checks made every tick.
    /// </summary>
    public static bool IsWithin(Quaternion a, Quaternion b, float maxDegrees) => IsWithinCosine(a, b, HalfAngleCosine(maxDegrees));

    /// <summary>The cosine of half a limit, for <see cref="IsWithinCosine"/> (worked out once per limit).</summary>
    public static float HalfAngleCosine(float maxDegrees) => MathF.Cos(maxDegrees * (MathF.PI / 360f));

    /// <summary><see cref="IsWithin"/> with the limit given as <see cref="HalfAngleCosine"/>.</summary>
    public static bool IsWithinCosine(Quaternion a, Quaternion b, float halfAngleCosine)
    {
        // angle <= m  <=>  |cos(angle / 2)| >= cos(m / 2), with the dot product of unit quaternions
        // as that cosine; squared, so neither needs normalising.
        float dot = Quaternion.Dot(a, b);
        float c = halfAngleCosine;
        return dot * dot >= c * c * a.LengthSquared() * b.LengthSquared();
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>, reaching it when closer.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle == 0f) return Quaternion.Normalize(to);
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }

    /// <summary>Facing along a horizontal direction (pitch and roll zero; no direction faces +Z).</summary>
    public static Quaternion YawToward(Vector3 direction)
    {
        var (c, s) = HalfYaw(direction.X, direction.Z);
        return new Quaternion(0f, s, 0f, c);
    }

    /// <summary>Facing along a direction that may tilt (yaw, then pitch; no roll).</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        float len = direction.Length();
        if (len < 1e-5f || !float.IsFinite(len)) return Quaternion.Identity;
        float fy = Math.Clamp(direction.Y / len, -1f, 1f);
        var (cy, sy) = HalfYaw(direction.X, direction.Z);
        // Pitch is −asin(fy), within ±90°: its cosine is the horizontal share of the direction.
        float cosPitch = MathF.Min(1f, MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z) / len);
        float cp = MathF.Sqrt((1f + cosPitch) * 0.5f);
        float sp = -fy / (2f * cp);
        return new Quaternion(cy * sp, sy * cp, -sy * sp, cy * cp);
    }

    // Cosine and sine of half the yaw toward (x, z), taken from the vector itself (the half-angle
    // identities) rather than through atan2, sin and cos; the cosine is never negative, as with a yaw
    // of −180..180°. No horizontal direction gives yaw 0.
    private static (float Cos, float Sin) HalfYaw(float x, float z)
    {
        float len = MathF.Sqrt(x * x + z * z);
        if (!(len > 0f) || !float.IsFinite(len)) return (1f, 0f);
        // (1 + cos θ, sin θ) and (sin θ, 1 − cos θ) both point along (cos θ/2, sin θ/2); take the
        // one that does not cancel.
        float w, y;
        if (z >= 0f) { w = len + z; y = x; }
        else { w = MathF.Abs(x); y = MathF.CopySign(len - z, x); }
        float n = MathF.Sqrt(w * w + y * y);
        return (w / n, y / n);
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));

    /// <summary>Forward (+Z) turned by a rotation.</summary>
    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
}
