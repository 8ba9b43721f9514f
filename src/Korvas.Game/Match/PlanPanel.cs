namespace Korvas.Game.Match;

/// <summary>The panels of the plan phase; the army panel comes with its background.</summary>
public enum PlanPanel { Background, Spawn, ReadyButton, Gold, PlanTimer, TipWaiting, BattleTimer }
