using System.Numerics;
using Korvas.Game.Content;
using Raylib_cs;

namespace Korvas.Desktop.Rendering.Battle;

/// <summary>A map's ground, scenery and arrow blockers as one baked mesh, placed at the map's ground centre.</summary>
public sealed class MapGround : IDisposable
{
    private static readonly Vector3 Stone = new(0.55f, 0.52f, 0.47f);
    private static readonly Vector3 Palisade = new(0.50f, 0.37f, 0.22f);
    private readonly FieldRenderer fieldRenderer;
    private readonly Vector3 offset;

    public MapGround(MapDefinition map)
    {
        Map = map;
        offset = new Vector3(map.GroundCenter.X, 0, map.GroundCenter.Y);
        var boxes = new List<BoxObstacle>();
        foreach (var b in map.Obstacles) boxes.Add(Box(b, Stone));
        // A blocker that stands where an obstacle is drawn already is not drawn twice.
        foreach (var b in map.ArrowBlockers)
            if (!map.Obstacles.Any(o => Vector3.DistanceSquared(o.Center, b.Center) < 0.01f && Vector3.DistanceSquared(o.Size, b.Size) < 0.01f))
                boxes.Add(Box(b, Palisade));
        fieldRenderer = new FieldRenderer(new FieldLayout(map.GroundSize.X, map.GroundSize.Y, GroundColour(map.Id), boxes));
    }

    public MapDefinition Map { get; }

    /// <summary>The ground's size and scenery, centred at <see cref="Centre"/>.</summary>
    public FieldLayout Layout => fieldRenderer.Field;

    public Vector3 Centre => offset;
    public int TriangleCount => fieldRenderer.TriangleCount;

    /// <summary>Draws inside the 3D mode, the ground's pieces in <paramref name="view"/> only.</summary>
    public void Draw(in ViewFrustum view = default)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(offset.X, offset.Y, offset.Z);
        fieldRenderer.Draw(view, offset);
        Rlgl.PopMatrix();
    }

    public void Dispose() => fieldRenderer.Dispose();

    private BoxObstacle Box(MapBox b, Vector3 colour) =>
        new(new Vector3(b.Center.X, b.Center.Y - b.Size.Y / 2, b.Center.Z) - offset, b.Size, b.Yaw, colour);

    // Grass for the road, a greener meadow at the castle, dry earth in the pass.
    private static Vector3 GroundColour(int mapId) => mapId switch
    {
        1 => new Vector3(0.36f, 0.52f, 0.27f),
        2 => new Vector3(0.62f, 0.55f, 0.38f),
        _ => new Vector3(0.45f, 0.56f, 0.30f),
    };
}
