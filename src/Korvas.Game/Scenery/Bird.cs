using System.Numerics;

namespace Korvas.Game.Scenery;

/// <summary>One bird of a flock: where it is, the heading it flies in (degrees about up, 0 along +Z) and its wing beat (0..1).</summary>
public readonly record struct Bird(Vector3 Position, float Yaw, float WingPhase);
