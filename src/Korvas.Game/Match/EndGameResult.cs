namespace Korvas.Game.Match;

/// <summary>The result the end screen opens with.</summary>
public enum EndGameResult { VictorySquads = 0, VictoryEnemyLeave = 1, Fail = 2 }
