using System.Numerics;

namespace Korvas.Desktop.Rendering;

/// <summary>The static part of a battle scene: a ground of Width × Depth metres centred at the origin, and its boxes.</summary>
public sealed record FieldLayout(float Width, float Depth, Vector3 GroundColour, IReadOnlyList<BoxObstacle> Boxes);
