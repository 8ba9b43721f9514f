using System.Numerics;

namespace Korvas.Game.Content;

/// <summary>An oriented box of map scenery: centre and full size in metres, turned by yaw degrees about +Y.</summary>
public sealed record MapBox(string Name, Vector3 Center, Vector3 Size, float Yaw)
{
    /// <summary>The four ground corners (X, Z) of the box's footprint.</summary>
    public Vector2[] FootprintCorners()
    {
        float r = Yaw * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float hx = Size.X / 2, hz = Size.Z / 2;
        var corners = new Vector2[4];
        int i = 0;
        foreach (var (dx, dz) in new[] { (-hx, -hz), (hx, -hz), (hx, hz), (-hx, hz) })
            // Same turning sense as the engine's yaw: +Z toward +X.
            corners[i++] = new Vector2(Center.X + dx * c + dz * s, Center.Z - dx * s + dz * c);
        return corners;
    }
}
