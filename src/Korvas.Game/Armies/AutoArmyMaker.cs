using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Match;

namespace Korvas.Game.Armies;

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
        return Layout(squadSpawnSchemes, side, MainGameManager.Instance?.MapID ?? -1, lines);
    }

    internal List<SquadSpawnScheme> Layout(List<SquadSpawnScheme> squadSpawnSchemes, FightData.SpawnSide side, int mapID, int lines)
    {
        if (squadSpawnSchemes.Count > MaxPerLine * 3) return LargeLayout(squadSpawnSchemes, side, mapID);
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

    /// <summary>
    /// An army larger than the authored lines hold (a skirmish above 20 flags): lines as wide as the
    /// side's scaled placement area allows, centred on it, running back from the authored base line.
    /// </summary>
    internal List<SquadSpawnScheme> LargeLayout(List<SquadSpawnScheme> squads, FightData.SpawnSide side, int mapID)
    {
        var basePoint = BasePoint(mapID, side);
        bool bottom = side == FightData.SpawnSide.Bottom;
        float centreZ = basePoint.Y - SquadSpacing * (MaxPerLine - 1) / 2f, width = SquadSpacing * MaxPerLine;
        var maps = LevelManager.Instance?.Maps ?? World.Singletons.Get<MapCatalogue>();
        if (maps is not null && MapCatalogue.IsValidId(mapID))
        {
            var map = maps.Get(mapID);
            var area = map.Placement(side).ScaledFor(MainGameManager.Instance?.BattleSize ?? squads.Count * 2, map.GroundCenter, map.GroundSize);
            centreZ = area.Center.Z;
            width = area.Footprint.Y - SquadSpacing;
        }
        int perLine = Math.Max(MaxPerLine, (int)(width / SquadSpacing) + 1);
        int lines = (int)Math.Ceiling(squads.Count / (double)perLine);
        perLine = (int)Math.Ceiling(squads.Count / (double)lines);
        for (int i = 0; i < squads.Count; i++)
        {
            int line = i / perLine, slot = i % perLine;
            float x = bottom ? basePoint.X + LineSpacing * 1.6f * line : basePoint.X - LineSpacing * 1.6f * line;
            squads[i].Position = new Vector2(x, centreZ + SquadSpacing * ((perLine - 1) / 2f - slot));
        }
        return squads;
    }

    /// <summary>The first squad point of the map's side; the origin for a map that does not exist.</summary>
    public Vector2 BasePoint(int mapID, FightData.SpawnSide side)
    {
        if (!MapCatalogue.IsValidId(mapID)) return Vector2.Zero;
        var maps = LevelManager.Instance?.Maps ?? World.Singletons.Get<MapCatalogue>();
        return maps?.Get(mapID).AutoArmyBase(side) ?? Vector2.Zero;
    }
}
