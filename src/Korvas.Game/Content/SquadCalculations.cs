using System.Numerics;

namespace Korvas.Game.Content;

public static class SquadCalculations
{
    /// <summary>
    /// Footprint in formation cells with one free cell on every side: X across the front
    /// (columns), Y in depth (rows). Uses the current world's catalogue.
    /// </summary>
    public static Vector2 CalculateSquadPlaceSize(int squadID)
    {
        var fight = FightData.Instance ?? throw new InvalidOperationException("no FightData in the current world");
        return CalculateSquadPlaceSize(fight.SquadMaker(squadID));
    }

    public static Vector2 CalculateSquadPlaceSize(SquadData squad)
    {
        ArgumentNullException.ThrowIfNull(squad);
        if (squad.DefaultColumns < 1)
            throw new ArgumentException($"squad '{squad.SquadName}' has {squad.DefaultColumns} columns; at least 1 is needed", nameof(squad));
        float rows = MathF.Ceiling((float)squad.SoldierNumber / squad.DefaultColumns);
        return new Vector2(squad.DefaultColumns + 2, rows + 2);
    }
}
