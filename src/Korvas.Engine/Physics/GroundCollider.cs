using System.Numerics;

namespace Korvas.Engine.Physics;

/// <summary>
/// The walkable floor: a horizontal surface at the object's height (plus <see cref="Center"/>), solid
/// below. <see cref="Size"/> bounds it on X and Z (axis-aligned); the default is unbounded.
/// </summary>
public sealed class GroundCollider : Collider
{
    private Vector2 size = new(float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>Extent on X and Z in metres; infinity for an endless floor.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (!(value.X >= 0) || !(value.Y >= 0)) throw new ArgumentOutOfRangeException(nameof(Size), value, "must be zero or more");
            size = value;
            MarkChanged();
        }
    }

    internal override bool ComputeShape(ref ColliderShape s, Transform t)
    {
        var c = t.Position + Center;
        if (!Finite(c)) return false;
        s.Kind = ShapeKind.Ground;
        s.Center = c;
        s.Half = new Vector3(size.X * 0.5f, 0, size.Y * 0.5f);
        s.Min = new Vector3(c.X - s.Half.X, float.NegativeInfinity, c.Z - s.Half.Z);
        s.Max = new Vector3(c.X + s.Half.X, c.Y, c.Z + s.Half.Z);
        return true;
    }
}
