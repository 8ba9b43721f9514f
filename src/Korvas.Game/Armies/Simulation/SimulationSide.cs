namespace Korvas.Game.SinglePlayer.Simulation;

/// <summary>One army at the start or the end of a simulated battle.</summary>
public readonly record struct SimulationSide(int Squads, int Soldiers);
