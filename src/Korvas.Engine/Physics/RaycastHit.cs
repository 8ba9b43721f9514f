using System.Numerics;

namespace Korvas.Engine.Physics;

/// <summary>The nearest collider a ray met, where, and at what distance.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly Transform Transform => Collider.Transform;
}
