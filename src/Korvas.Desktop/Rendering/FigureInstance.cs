using System.Numerics;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// One soldier to draw: where it stands (feet on the ground), which way it faces (degrees about
/// the up axis, 0 facing +Z), its model, its army colour (0..1 RGB) and its opacity (fading out when dead).
/// </summary>
public readonly record struct FigureInstance(Vector3 Position, float Yaw, FigureKind Kind, Vector3 Colour, float Alpha = 1f);
