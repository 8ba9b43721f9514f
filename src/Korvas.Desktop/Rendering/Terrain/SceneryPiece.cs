using System.Numerics;

namespace Korvas.Desktop.Rendering.Terrain;

/// <summary>A piece of a map's scenery to build: its name says what it is (a wall, a tower, a cliff, boulders…), the box where it stands, and whether it was only an arrow blocker.</summary>
public readonly record struct SceneryPiece(string Name, Vector3 Centre, Vector3 Size, float Yaw, bool BlockerOnly = false);
