using System.Numerics;

namespace Korvas.Desktop.Rendering;

/// <summary>A box on the field (a wall, a rock, a house): centre of its base, size, turn in degrees about up, colour 0..1.</summary>
public readonly record struct BoxObstacle(Vector3 Base, Vector3 Size, float Yaw, Vector3 Colour);
