using Korvas.Game.Content;

namespace Korvas.Game.Match;

/// <summary>Builds an automatic army within a flag budget, laid out on one side of the current map.</summary>
public interface IArmyMaker
{
    IReadOnlyList<AutoArmySquad> CreateArmy(int numberOfFlags, FightData.Fraction fraction, FightData.SpawnSide side);
}
