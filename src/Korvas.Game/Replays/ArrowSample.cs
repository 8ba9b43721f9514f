namespace Korvas.Game.Replays;

/// <summary>An arrow in flight at one moment.</summary>
public readonly record struct ArrowSample(int Id, float X, float Y, float Z);
