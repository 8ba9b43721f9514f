using System.Numerics;

namespace Korvas.Game.Content;

/// <summary>
/// One battle map as authored data: the ground, the scenery boxes and, per side, the placement
/// area, the base point of an automatic army and the battle camera's framing. The map scene's
/// objects are built from it. The side of X = 0 with positive X is <c>Bottom</c>, the other <c>Top</c>.
/// </summary>
public sealed class MapDefinition
{
    public required int Id { get; init; }
    /// <summary>The map's code name ("Road", "OldCastle", "Fermopyle").</summary>
    public required string Map { get; init; }
    public required string DisplayName { get; init; }
    public required string SceneName { get; init; }
    public required string SourceFile { get; init; }

    /// <summary>Centre of the ground on (X, Z).</summary>
    public required Vector2 GroundCenter { get; init; }
    /// <summary>Size of the ground along X and Z.</summary>
    public required Vector2 GroundSize { get; init; }

    public required MapPlacementArea PlacementBottom { get; init; }
    public required MapPlacementArea PlacementTop { get; init; }
    /// <summary>First squad point (X, Z) of an automatic army on each side.</summary>
    public required Vector2 AutoArmyBaseBottom { get; init; }
    public required Vector2 AutoArmyBaseTop { get; init; }
    public required MapCameraFraming CameraBottom { get; init; }
    public required MapCameraFraming CameraTop { get; init; }

    public required IReadOnlyList<MapBox> Obstacles { get; init; }
    public required IReadOnlyList<MapBox> ArrowBlockers { get; init; }
    public required IReadOnlyList<MapBox> NavigationObstacles { get; init; }

    public MapPlacementArea Placement(bool top) => top ? PlacementTop : PlacementBottom;
    public Vector2 AutoArmyBase(bool top) => top ? AutoArmyBaseTop : AutoArmyBaseBottom;
    public MapCameraFraming Camera(bool top) => top ? CameraTop : CameraBottom;

    public MapPlacementArea Placement(FightData.SpawnSide side) => Placement(side != FightData.SpawnSide.Bottom);
    public Vector2 AutoArmyBase(FightData.SpawnSide side) => AutoArmyBase(side != FightData.SpawnSide.Bottom);
    public MapCameraFraming Camera(FightData.SpawnSide side) => Camera(side != FightData.SpawnSide.Bottom);

    public bool GroundContains(float x, float z) =>
        MathF.Abs(x - GroundCenter.X) <= GroundSize.X / 2 && MathF.Abs(z - GroundCenter.Y) <= GroundSize.Y / 2;
}
