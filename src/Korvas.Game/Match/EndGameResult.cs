namespace Korvas.Game.Match;

/// <summary>The result the end screen opens with.</summary>
public enum EndGameResult { Victory_Squads = 0, Victory_EnemyLeave = 1, Fail = 2 }
