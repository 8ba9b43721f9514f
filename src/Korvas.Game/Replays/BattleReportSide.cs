namespace Korvas.Game.Replays;

/// <summary>One side's figures in a battle report.</summary>
public sealed record BattleReportSide(string Name, int SquadsAtStart, int SquadsAtEnd, int MenAtStart, int MenAtEnd, int KillsMelee, int KillsArrows, int Surrenders);
