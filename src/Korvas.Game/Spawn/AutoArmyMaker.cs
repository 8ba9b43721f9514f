using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Data;
using Korvas.Game.Match;

namespace Korvas.Game.Spawn;

/// <summary>
/// An automatic army: random kinds of one fraction within a flag budget, laid out in up to three
/// lines of squads from the map's base point on one side.
/// </summary>
public sealed partial class AutoArmyMaker : Behaviour, IArmyMaker
{
    public const int MaxPerLine = 6;
    public const float LineSpacing = 5f;
    public const float SquadSpacing = 10f;

    public static AutoArmyMaker? Instance => World.Current?.Singletons.Get<AutoArmyMaker>();

    protected override void Awake()
    {
        World.Singletons.Set(this);
        World.Singletons.Set<IArmyMaker>(this);
    }

    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        World.Singletons.Remove<IArmyMaker>(this);
    }

    IReadOnlyList<AutoArmySquad> IArmyMaker.CreateArmy(int numberOfFlags, FightData.Fraction fraction, FightData.SpawnSide side)
    {
        var army = CreateArmy(numberOfFlags, fraction, side);
        var list = new List<AutoArmySquad>(army.Count);
        foreach (var s in army) list.Add(new AutoArmySquad(s.SquadID, s.Position));
        return list;
    }

    /// <summary>Kinds drawn at random (a kind may come again) until nothing affordable is left; positions filled in.</summary>
    public List<SquadSpawnScheme> CreateArmy(int numberOfFlags, FightData.Fraction fraction, FightData.SpawnSide side)
    {
        var army = new List<SquadSpawnScheme>();
        var candidates = FightData.Instance?.AllFractionSquads(fraction) ?? new List<SquadParams>();
        candidates.Shuffle(World.Random);
        int remaining = numberOfFlags;
        while (remaining > 0)
        {
            int left = remaining;
            candidates.RemoveAll(c => c.Cost > left);
            if (candidates.Count == 0) break;
            var pick = candidates[World.Random.Next(0, candidates.Count)];
            army.Add(new SquadSpawnScheme(pick.SquadID));
            // A kind of no cost would never use the budget up.
            remaining -= Math.Max(1, pick.Cost);
        }
        return FindSquadPositions(army, side);
    }

    /// <summary>Lines run away from the centre line 5 m apart, squads within a line 10 m apart toward −Z.</summary>
    public List<SquadSpawnScheme> FindSquadPositions(List<SquadSpawnScheme> squadSpawnSchemes, FightData.SpawnSide side)
    {
        ArgumentNullException.ThrowIfNull(squadSpawnSchemes);
        int lines = World.Random.Next(1, 4);
        return Layout(squadSpawnSchemes, side, MainGameManager.instance?.MapID ?? -1, lines);
    }

    internal List<SquadSpawnScheme> Layout(List<SquadSpawnScheme> squadSpawnSchemes, FightData.SpawnSide side, int mapID, int lines)
    {
        int perLine = Math.Min(MaxPerLine, (int)Math.Ceiling(squadSpawnSchemes.Count / (double)lines));
        var basePoint = BasePoint(mapID, side);
        bool bottom = side == FightData.SpawnSide.Bottom;
        for (int i = 0; i < squadSpawnSchemes.Count; i++)
        {
            int line = i / perLine, slot = i % perLine;
            float x = bottom ? basePoint.X + LineSpacing * line : basePoint.X - LineSpacing * line;
            squadSpawnSchemes[i].Position = new Vector2(x, basePoint.Y - SquadSpacing * slot);
        }
        return squadSpawnSchemes;
    }

    /// <summary>The first squad point of the map's side; the origin for a map that does not exist.</summary>
    public Vector2 BasePoint(int mapID, FightData.SpawnSide side)
    {
        if (!MapCatalogue.IsValidId(mapID)) return Vector2.Zero;
        var maps = LevelManager.Instance?.Maps ?? World.Singletons.Get<MapCatalogue>();
        return maps?.Get(mapID).AutoArmyBase(side) ?? Vector2.Zero;
    }
}
