namespace Korvas.Game.Armies;

/// <summary>One army at the start or the end of a simulated battle.</summary>
public readonly record struct SimulationSide(int Squads, int Soldiers);
