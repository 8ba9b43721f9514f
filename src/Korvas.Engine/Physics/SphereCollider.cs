using System.Numerics;

namespace Korvas.Engine.Physics;

/// <summary>A sphere around a local centre; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>
    /// For fast small things (arrows): contacts are found along the way the sphere moved since the
    /// last physics step, so it cannot pass through a thin shape between two steps. Enabling the
    /// collider starts afresh; call <see cref="ResetSweep"/> after a jump that is not a movement.
    /// </summary>
    public bool Continuous
    {
        get => continuous;
        set { continuous = value; MarkChanged(); }
    }

    private bool continuous;

    internal override bool Sweeps => continuous;

    /// <summary>Forgets the previous position, so the next step does not sweep from it.</summary>
    public void ResetSweep() => sweepValid = false;

    public float Radius
    {
        get => radius;
        set { CheckSize(value, nameof(Radius)); radius = value; MarkChanged(); }
    }

    internal override bool ComputeShape(ref ColliderShape s, Transform t) => Shape(ref s, t, Center, radius);

    /// <summary>The world sphere of a local centre and radius on a transform (the step calls it with the values it keeps per slot).</summary>
    internal static bool Shape(ref ColliderShape s, Transform t, Vector3 center, float radius)
    {
        Vector3 c;
        float r;
        var q = t.LocalRotation;
        float qq = q.LengthSquared();
        if (t.Parent is null && MathF.Abs(qq - 1f) < 1e-4f)
        {
            // Most spheres (soldiers, arrows) sit on a root object: one short rotation of the centre,
            // far cheaper than the general point transform, which the physics step pays per collider.
            var scale = t.LocalScale;
            c = t.LocalPosition + Rotate(q, center * scale);
            r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        }
        else
        {
            c = t.TransformPoint(center);
            var scale = LossyScale(t);
            r = radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        }
        if (!Finite(c) || !float.IsFinite(r)) return false;
        s.Kind = ShapeKind.Sphere;
        s.Center = c;
        s.Radius = r;
        var e = new Vector3(r);
        s.Min = c - e;
        s.Max = c + e;
        return true;
    }
}
