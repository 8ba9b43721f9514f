using Korvas.Game.Content;

namespace Korvas.Game.Match;

/// <summary>The match's pure rules: parameter ranges, the random draw of a fight and the win decision.</summary>
public static class MatchRules
{
    public const int MinBattleSize = 3;
    public const int MaxBattleSize = 20;

    /// <summary>
    /// The joiner's army colour for this match: his own, unless it is the master's, in which case a
    /// fixed contrasting one, so the two armies can always be told apart. Both peers compute it alike.
    /// </summary>
    public static SoldierColorList.SoldierColor DistinctColor(SoldierColorList.SoldierColor master, SoldierColorList.SoldierColor joiner) =>
        master != joiner ? joiner : master switch
        {
            SoldierColorList.SoldierColor.Red => SoldierColorList.SoldierColor.Lightblue,
            SoldierColorList.SoldierColor.Orange => SoldierColorList.SoldierColor.Blue,
            SoldierColorList.SoldierColor.Yellow => SoldierColorList.SoldierColor.Purple,
            SoldierColorList.SoldierColor.Green => SoldierColorList.SoldierColor.Red,
            SoldierColorList.SoldierColor.Lightblue => SoldierColorList.SoldierColor.Orange,
            SoldierColorList.SoldierColor.Blue => SoldierColorList.SoldierColor.Yellow,
            SoldierColorList.SoldierColor.Purple => SoldierColorList.SoldierColor.Green,
            _ => SoldierColorList.SoldierColor.Red,
        };

    public static bool IsBattleSize(int size) => size >= MinBattleSize && size <= MaxBattleSize;
    public static bool IsMapId(int id) => MapCatalogue.IsValidId(id);
    public static bool IsFraction(int f) => Enum.IsDefined((FightData.Fraction)f);
    public static bool IsSide(int s) => Enum.IsDefined((FightData.SpawnSide)s);

    /// <summary>Why a set of match parameters cannot be applied, or null when it can.</summary>
    public static string? CheckGameParams(int battleSize, int mapID, int player0fraction, int player1fraction, int player0Side, int player1Side)
    {
        if (!IsBattleSize(battleSize)) return $"battle size {battleSize} is outside {MinBattleSize}..{MaxBattleSize}";
        if (!IsMapId(mapID)) return $"map id {mapID} does not exist";
        if (!IsFraction(player0fraction) || !IsFraction(player1fraction)) return $"fractions {player0fraction}/{player1fraction} are not fractions";
        if (!IsSide(player0Side) || !IsSide(player1Side)) return $"sides {player0Side}/{player1Side} are not sides";
        if (player0Side == player1Side) return "both players were given the same side";
        return null;
    }

    /// <summary>A fresh draw: two independent fractions, size 3..20, any map of the catalogue, opposite sides.</summary>
    public static MatchParams Draw(Random random)
    {
        var f0 = (FightData.Fraction)random.Next(3);
        var f1 = (FightData.Fraction)random.Next(3);
        int size = random.Next(MinBattleSize, MaxBattleSize + 1);
        int map = random.Next(0, MapCatalogue.MapCount);
        var side0 = (FightData.SpawnSide)random.Next(2);
        var side1 = side0 == FightData.SpawnSide.Bottom ? FightData.SpawnSide.Top : FightData.SpawnSide.Bottom;
        return new MatchParams(size, map, f0, f1, side0, side1);
    }

    /// <summary>
    /// The winner once a squad counter changed, or null while both sides still stand. When both are
    /// empty the side whose counter did not just change was empty first and loses.
    /// </summary>
    public static int? Winner(int player0Squads, int player1Squads, int changedPlayer)
    {
        bool p0Out = player0Squads <= 0, p1Out = player1Squads <= 0;
        if (p0Out && p1Out) return changedPlayer == 0 ? 0 : 1;
        if (p0Out) return 1;
        if (p1Out) return 0;
        return null;
    }
}
