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

    /// <summary>The battle size the authored areas are made for; a larger army gets a larger area.</summary>
    public const int AuthoredBattleSize = 20;

    /// <summary>
    /// The area for a battle of <paramref name="battleSize"/> flags: above the authored size it grows by
    /// the square root of the ratio (the army's ground grows with its squad count), its edge toward the
    /// enemy kept where it was, and stays 5 m inside the map's ground.
    /// </summary>
    public MapPlacementArea ScaledFor(int battleSize, Vector2 groundCenter, Vector2 groundSize)
    {
        if (battleSize <= AuthoredBattleSize) return this;
        float grow = MathF.Sqrt(battleSize / (float)AuthoredBattleSize);
        var foot = Footprint;
        float away = MathF.Sign(Center.X - groundCenter.X);
        if (away == 0) away = 1;
        float inner = Center.X - away * foot.X / 2;
        float outerLimit = groundCenter.X + away * (groundSize.X / 2 - 5);
        float depth = MathF.Min(foot.X * grow, MathF.Abs(outerLimit - inner));
        float width = MathF.Min(foot.Y * grow, groundSize.Y - 10);
        float z = Math.Clamp(Center.Z, groundCenter.Y - groundSize.Y / 2 + 5 + width / 2, groundCenter.Y + groundSize.Y / 2 - 5 - width / 2);
        var scale = new Vector3(depth / ColliderSize.X, Scale.Y, width / ColliderSize.Z);
        return this with { Scale = scale, Center = new Vector3(inner + away * depth / 2, Center.Y, z) };
    }

    public bool Contains(float x, float z) =>
        MathF.Abs(x - Center.X) <= Footprint.X / 2 && MathF.Abs(z - Center.Z) <= Footprint.Y / 2;
}
