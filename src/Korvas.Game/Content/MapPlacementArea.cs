using System.Numerics;

namespace Korvas.Game.Content;

/// <summary>
/// The placement area of one side: a flat box collider of local size <see cref="ColliderSize"/>
/// scaled by <see cref="Scale"/> and centred at <see cref="Center"/>.
/// </summary>
public sealed record MapPlacementArea(Vector3 ColliderSize, Vector3 Scale, Vector3 Center)
{
    /// <summary>Extent on the ground: metres along X and along Z.</summary>
    public Vector2 Footprint => new(ColliderSize.X * Scale.X, ColliderSize.Z * Scale.Z);

    public bool Contains(float x, float z) =>
        MathF.Abs(x - Center.X) <= Footprint.X / 2 && MathF.Abs(z - Center.Z) <= Footprint.Y / 2;
}
