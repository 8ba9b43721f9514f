using Korvas.Game.Content;

namespace Korvas.Game.Match;

/// <summary>The parameters the master draws for one fight and sends to both peers.</summary>
public sealed record MatchParams(
    int BattleSize, int MapID,
    FightData.Fraction Player0Fraction, FightData.Fraction Player1Fraction,
    FightData.SpawnSide Player0Side, FightData.SpawnSide Player1Side);
