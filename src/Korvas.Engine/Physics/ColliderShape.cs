using System.Numerics;

namespace Korvas.Engine.Physics;

internal enum ShapeKind : byte { Sphere, Box, Ground }

/// <summary>A collider's shape in world space, refreshed once per step into flat arrays.</summary>
internal struct ColliderShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    // Box axes (unit) and half extents; the ground keeps its half size in X and Z and its height in Center.Y.
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public float Radius;
    public Vector3 Min, Max;
    // A continuous sphere also covers the way from where it stood at the previous step.
    public bool Swept;
    public Vector3 SweepFrom;
}
