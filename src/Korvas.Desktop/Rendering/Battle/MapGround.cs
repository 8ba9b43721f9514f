using System.Numerics;
using Korvas.Desktop.Rendering.Terrain;
using Korvas.Game.Content;
using Korvas.Game.Services;

namespace Korvas.Desktop.Rendering.Battle;

/// <summary>A map's land, scenery and arrow blockers, built once for the map and the graphics quality.</summary>
public sealed class MapGround : IDisposable
{
    private readonly TerrainRenderer terrain;

    public MapGround(MapDefinition map, GraphicsQuality quality = GraphicsQuality.High)
    {
        Map = map;
        Quality = quality;
        var pieces = new List<SceneryPiece>();
        foreach (var b in map.Obstacles) pieces.Add(new SceneryPiece(b.Name, b.Center, b.Size, b.Yaw));
        // A blocker that stands where an obstacle is drawn already is not drawn twice.
        foreach (var b in map.ArrowBlockers)
            if (!map.Obstacles.Any(o => Vector3.DistanceSquared(o.Center, b.Center) < 0.01f && Vector3.DistanceSquared(o.Size, b.Size) < 0.01f))
                pieces.Add(new SceneryPiece(b.Name, b.Center, b.Size, b.Yaw, BlockerOnly: true));
        Shape = new TerrainShape(StyleOf(map), map.GroundCenter, map.GroundSize, pieces.Select(p => (p.Centre, p.Size, p.Yaw)));
        terrain = new TerrainRenderer(Shape, pieces, TerrainQualityPlan.For(quality));
    }

    public MapDefinition Map { get; }
    public GraphicsQuality Quality { get; }
    public TerrainShape Shape { get; }

    public int TriangleCount => terrain.TriangleCount + terrain.SceneryTriangles;

    /// <summary>Draws inside the 3D mode, the land's pieces in <paramref name="view"/> only, seen from <paramref name="eye"/>.</summary>
    public void Draw(in ViewFrustum view, Vector3 eye) => terrain.Draw(view, eye);

    public void Dispose() => terrain.Dispose();

    /// <summary>The land a map lies in, by its code name: the road's meadow, the castle's (and the hill fort's) green, the pass by the sea.</summary>
    public static TerrainStyle StyleOf(MapDefinition map) => map.Map switch
    {
        "OldCastle" or "Hillfort" => TerrainStyle.Castle,
        "Fermopyle" => TerrainStyle.Pass,
        _ => TerrainStyle.Road,
    };
}
