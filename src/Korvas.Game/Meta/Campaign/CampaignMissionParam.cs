/*
 * Carries one mission as init-only data and checks nothing itself: an unknown id, an undefined
 * enum number or lists of unequal length are all stored as given.
 */
using System.Numerics;
using Korvas.Game.Content;

namespace Korvas.Game.Meta;

/// <summary>One campaign mission as authored: the map, both armies, the texts and the tutorial steps.</summary>
public sealed class CampaignMissionParam
{
    /// <summary>
    /// Left unset, this is 0 and looks the same as an authored 0.
    /// </summary>
    public int MissionID { get; init; }
    public int Map { get; init; }
    public string MissionName { get; init; } = "";
    public string Description { get; init; } = "";
    public IReadOnlyList<TutorialStepModel> TutorialSteps { get; init; } = Array.Empty<TutorialStepModel>();
    public bool PlayerCanSpawn { get; init; }
    public FightData.Fraction PlayerFraction { get; init; }
    public FightData.SpawnSide PlayerSide { get; init; }
    public int PlayerSpawnArmySize { get; init; }
    public IReadOnlyList<int> PlayerSquads { get; init; } = Array.Empty<int>();
    /// <summary>
    /// Separate from the squad list, and nothing here ties the two lengths together, so compare the
    /// counts before indexing one by the other.
    /// </summary>
    public IReadOnlyList<Vector3> PlayerSquadsPosition { get; init; } = Array.Empty<Vector3>();
    public bool AICanMove { get; init; }
    public FightData.Fraction AIFraction { get; init; }
    public FightData.SpawnSide AISide { get; init; }
    public IReadOnlyList<int> EnemySquads { get; init; } = Array.Empty<int>();
    public IReadOnlyList<Vector3> EnemySquadsPosition { get; init; } = Array.Empty<Vector3>();
}
