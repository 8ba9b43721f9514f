namespace Korvas.Game.Replays;

/// <summary>One decoded sample of a replay: every entity at that moment, each array ordered by id.</summary>
public sealed record ReplaySnapshot(uint TimeMs, SquadSample[] Squads, SoldierSample[] Soldiers, ArrowSample[] Arrows);
