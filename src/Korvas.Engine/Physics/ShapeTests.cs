/*
 * Tests spheres, oriented boxes and ground rectangles for overlap, and finds where a ray enters
 * one of them. Overlap hands a swept shape to SweptOverlap, which samples positions along its path
 * and runs Static on each; Static then picks the formula for the pair of kinds. SphereOverlaps and
 * Ray look at a single shape's kind and pay no heed to Swept. No state is kept between calls. The
 * box maths relies on AxisX, AxisY and AxisZ being unit length and perpendicular, with Half not
 * negative.
 */
using System.Numerics;

namespace Korvas.Engine.Physics;

/// <summary>Exact overlap and ray tests between world-space shapes.</summary>
internal static class ShapeTests
{
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        // If both shapes are swept, only a travels; b is tested at its final Center.
        if (a.Swept) return SweptOverlap(a, b);
        if (b.Swept) return SweptOverlap(b, a);
        return Static(a, b);
    }

    // Sphere positions along the way, at most half a radius apart, so a fast sphere cannot skip a thin shape.
    private static bool SweptOverlap(in ColliderShape a, in ColliderShape b)
    {
        var other = b;
        other.Swept = false;
        var moving = a;
        moving.Swept = false;
        float len = Vector3.Distance(a.SweepFrom, a.Center);
        // A radius of 0.5 moving 2 units gives 2 / 0.25 = 8 steps, hence 9 samples. The 0.01 floor
        // avoids dividing by zero, the lower bound of 1 keeps i / n defined when nothing moved,
        // and the cap of 256 bounds the cost of long sweeps.
        int n = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(a.Radius * 0.5f, 0.01f)), 1, 256);
        // Counts down so that the end position, i = n, is tested first; i = 0 includes the start.
        for (int i = n; i >= 0; i--)
        {
            moving.Center = Vector3.Lerp(a.SweepFrom, a.Center, i / (float)n);
            if (Static(moving, other)) return true;
        }
        return false;
    }

    private static bool Static(in ColliderShape a, in ColliderShape b)
    {
        // The table below lists each mixed pair once, so ShapeKind values must rise from Sphere to
        // Box to Ground. Equal kinds are not swapped, which stops the recursion after one call.
        if (a.Kind > b.Kind) return Static(b, a);
        return (a.Kind, b.Kind) switch
        {
            (ShapeKind.Sphere, ShapeKind.Sphere) => Vector3.DistanceSquared(a.Center, b.Center) <= Sq(a.Radius + b.Radius),
            (ShapeKind.Sphere, ShapeKind.Box) => SphereBox(a.Center, a.Radius, b),
            (ShapeKind.Sphere, ShapeKind.Ground) => SphereGround(a.Center, a.Radius, b),
            (ShapeKind.Box, ShapeKind.Box) => BoxBox(a, b),
            (ShapeKind.Box, ShapeKind.Ground) => BoxGround(a, b),
            _ => false, // two grounds never touch: both are the floor
        };
    }

    public static bool SphereOverlaps(Vector3 c, float r, in ColliderShape s) => s.Kind switch
    {
        ShapeKind.Sphere => Vector3.DistanceSquared(c, s.Center) <= Sq(r + s.Radius),
        ShapeKind.Box => SphereBox(c, r, s),
        _ => SphereGround(c, r, s),
    };

    private static bool SphereBox(Vector3 c, float r, in ColliderShape b)
    {
        var d = c - b.Center;
        // Clamping the centre's box-space coordinates gives the nearest point of the box. With
        // half 1, a centre at x = 3 clamps to 1, so radius 2 just touches. A centre inside is left
        // unchanged and gives distance 0.
        float x = Math.Clamp(Vector3.Dot(d, b.AxisX), -b.Half.X, b.Half.X);
        float y = Math.Clamp(Vector3.Dot(d, b.AxisY), -b.Half.Y, b.Half.Y);
        float z = Math.Clamp(Vector3.Dot(d, b.AxisZ), -b.Half.Z, b.Half.Z);
        var closest = b.Center + b.AxisX * x + b.AxisY * y + b.AxisZ * z;
        return Vector3.DistanceSquared(c, closest) <= r * r;
    }

    // The ground is solid below its surface: anything reaching down to it or under it touches it.
    private static bool SphereGround(Vector3 c, float r, in ColliderShape g) =>
        c.Y - r <= g.Center.Y
        && MathF.Abs(c.X - g.Center.X) <= g.Half.X + r
        && MathF.Abs(c.Z - g.Center.Z) <= g.Half.Z + r;

    /// <summary>
    /// Compares Min and Max directly, without projecting onto axes. Y has no lower limit, so a box
    /// wholly below the surface still counts.
    /// </summary>
    private static bool BoxGround(in ColliderShape b, in ColliderShape g) =>
        b.Min.Y <= g.Center.Y
        && b.Max.X >= g.Center.X - g.Half.X && b.Min.X <= g.Center.X + g.Half.X
        && b.Max.Z >= g.Center.Z - g.Half.Z && b.Min.Z <= g.Center.Z + g.Half.Z;

    // Separating axis test for two oriented boxes (face axes of both and their 9 cross products).
    private static bool BoxBox(in ColliderShape a, in ColliderShape b)
    {
        Span<Vector3> au = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> bu = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> ae = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> be = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        const float eps = 1e-6f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(au[i], bu[j]);
                // When edges are nearly parallel their cross product is almost zero, and rounding
                // alone could report a gap; eps tips such cases towards overlap.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var tw = b.Center - a.Center;
        // The centre offset expressed along a's axes, which all the tests below use.
        Span<float> t = stackalloc float[3] { Vector3.Dot(tw, au[0]), Vector3.Dot(tw, au[1]), Vector3.Dot(tw, au[2]) };

        for (int i = 0; i < 3; i++)
        {
            // b's reach along a's face axis i. Aligned cubes of half 0.5 with centres 1.2 apart
            // are separated, since 1.2 > 0.5 + 0.5.
            float rb = be[0] * absR[i * 3] + be[1] * absR[i * 3 + 1] + be[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ae[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ae[0] * absR[j] + ae[1] * absR[3 + j] + ae[2] * absR[6 + j];
            // Turns the offset into b's frame by reading column j of r.
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + be[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // Axis i of a is perpendicular to the cross product, so only a's other two extents
                // count. The axis is not normalised, which is harmless because both sides of the
                // comparison scale alike.
                float ra = ae[i1] * absR[i2 * 3 + j] + ae[i2] * absR[i1 * 3 + j];
                float rb = be[j1] * absR[i * 3 + j2] + be[j2] * absR[i * 3 + j1];
                float tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Entry distance of the ray into the shape within [0, maxDistance]; a ray that starts inside misses.</summary>
    public static bool Ray(in ColliderShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        // A miss leaves both outputs at zero. A zero direction misses every kind.
        distance = 0;
        normal = Vector3.Zero;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                var m = o - s.Center;
                float c = Vector3.Dot(m, m) - s.Radius * s.Radius;
                if (c <= 0) return false;
                // This shortened quadratic needs d to be unit length. From 5 units away, aimed at
                // the centre of a radius 1 sphere: c = 24, b = -5, disc = 1, so t = 4.
                float b = Vector3.Dot(m, d);
                if (b > 0) return false;
                float disc = b * b - c;
                if (disc < 0) return false;
                float t = -b - MathF.Sqrt(disc);
                if (t > maxDistance) return false;
                distance = MathF.Max(0, t);
                normal = Vector3.Normalize(o + d * distance - s.Center);
                return true;
            }
            case ShapeKind.Box:
            {
                var rel = o - s.Center;
                Span<Vector3> axes = stackalloc Vector3[3] { s.AxisX, s.AxisY, s.AxisZ };
                Span<float> half = stackalloc float[3] { s.Half.X, s.Half.Y, s.Half.Z };
                float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
                int enterAxis = -1;
                float enterSign = 0;
                bool inside = true;
                for (int i = 0; i < 3; i++)
                {
                    float p = Vector3.Dot(rel, axes[i]);
                    float dir = Vector3.Dot(d, axes[i]);
                    if (MathF.Abs(p) > half[i]) inside = false;
                    if (MathF.Abs(dir) < 1e-9f)
                    {
                        // A ray parallel to this pair of faces never crosses them, so it must
                        // already lie between them.
                        if (MathF.Abs(p) > half[i]) return false;
                        continue;
                    }
                    float t1 = (-half[i] - p) / dir, t2 = (half[i] - p) / dir;
                    float sign = -1;
                    // t1 must be the nearer face. Travelling along +axis enters through the
                    // negative face, so the normal is -axis; a swap means the opposite.
                    if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
                    if (t1 > tmin) { tmin = t1; enterAxis = i; enterSign = sign; }
                    if (t2 < tmax) tmax = t2;
                    // The ray is in the box only between the latest entry and the earliest exit;
                    // if they cross, it passes by.
                    if (tmin > tmax) return false;
                }
                // An origin exactly on a face still counts as inside and misses; a negative tmin
                // means the entry lies behind the origin.
                if (inside || enterAxis < 0 || tmin < 0 || tmin > maxDistance) return false;
                distance = tmin;
                normal = axes[enterAxis] * enterSign;
                return true;
            }
            default:
            {
                // Only downward rays hit, which also keeps d.Y from being zero in the division.
                // Unlike the other kinds, an origin exactly on the surface hits, at distance 0.
                if (o.Y < s.Center.Y || d.Y >= 0) return false;
                float t = (s.Center.Y - o.Y) / d.Y;
                if (t > maxDistance) return false;
                var p = o + d * t;
                if (MathF.Abs(p.X - s.Center.X) > s.Half.X || MathF.Abs(p.Z - s.Center.Z) > s.Half.Z) return false;
                distance = t;
                normal = Vector3.UnitY;
                return true;
            }
        }
    }

    private static float Sq(float x) => x * x;
}
