/*
 * Gives the physics build a world-space box from the local centre, size and transform, and marks
 * physics changed on each resize.
 */
using System.Numerics;

namespace Korvas.Engine.Physics;

/// <summary>An oriented box: a local centre and size, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            // All three are checked before the store, so a rejected value leaves the old size.
            CheckSize(value.X, nameof(Size)); CheckSize(value.Y, nameof(Size)); CheckSize(value.Z, nameof(Size));
            size = value;
            MarkChanged();
        }
    }

    internal override bool ComputeShape(ref ColliderShape s, Transform t)
    {
        var c = t.TransformPoint(Center);
        var q = t.Rotation;
        var half = size * 0.5f * LossyScale(t);
        // One NaN or infinite component makes the sum non-finite; false leaves the box out of the
        // build.
        if (!Finite(c) || !Finite(half) || !float.IsFinite(q.X + q.Y + q.Z + q.W)) return false;
        s.Kind = ShapeKind.Box;
        s.Center = c;
        s.AxisX = Vector3.Transform(Vector3.UnitX, q);
        s.AxisY = Vector3.Transform(Vector3.UnitY, q);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, q);
        s.Half = half;
        // Half extents of the enclosing axis-aligned box: half (1, 1, 1) turned 45° about Y gives
        // X = 0.71 + 0.71 = 1.41.
        var e = Vector3.Abs(s.AxisX) * half.X + Vector3.Abs(s.AxisY) * half.Y + Vector3.Abs(s.AxisZ) * half.Z;
        s.Min = c - e;
        s.Max = c + e;
        return true;
    }
}
