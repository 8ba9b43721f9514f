using System.Numerics;

namespace Korvas.Engine.Physics;

/// <summary>
/// A shape on a scene object, seen by the world's <see cref="PhysicsWorld"/>. Its layer and tag
/// are the object's; it is moved by moving the object. Disabled colliders and colliders on
/// inactive objects take part in nothing.
/// </summary>
public abstract class Collider : Behaviour
{
    internal int slot = -1;
    internal bool removed;
    internal PhysicsWorld? physics;
    internal Vector3 sweepFrom;
    internal bool sweepValid;
    private bool isTrigger;
    private Vector3 center;

    /// <summary>A trigger reports contacts instead of blocking; only pairs with at least one trigger are reported.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            physics?.Refresh(this);
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!Finite(value)) throw new ArgumentOutOfRangeException(nameof(Center), value, "must be a finite point");
            center = value;
            MarkChanged();
        }
    }

    public int Layer => SceneObject.Layer;
    public string Tag => SceneObject.Tag;

    public Rigidbody? AttachedRigidbody => SceneObject.GetComponent<Rigidbody>();

    protected override void Awake()
    {
        physics = PhysicsWorld.Of(World);
        physics.Register(this);
    }

    protected override void OnEnable()
    {
        sweepValid = false;
        physics?.SetLive(this, true);
    }
    protected override void OnDisable() => physics?.SetLive(this, false);
    protected override void OnDestroy() => physics?.Unregister(this);

    /// <summary>Whether contacts are found along the way moved since the last step, not only where it stands.</summary>
    internal virtual bool Sweeps => false;

    /// <summary>Writes the world-space shape; false when the transform or size is not a usable number.</summary>
    internal abstract bool ComputeShape(ref ColliderShape shape, Transform transform);

    protected void MarkChanged() => physics?.Refresh(this);

    internal static Vector3 LossyScale(Transform t)
    {
        var s = t.LocalScale;
        for (var p = t.Parent; p is not null; p = p.Parent) s *= p.LocalScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }

    /// <summary>A vector turned by a unit quaternion (v + 2w(u × v) + 2u × (u × v)).</summary>
    internal static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        var u = new Vector3(q.X, q.Y, q.Z);
        var t = 2f * Vector3.Cross(u, v);
        return v + q.W * t + Vector3.Cross(u, t);
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static void CheckSize(float value, string name)
    {
        if (!(value >= 0) || float.IsPositiveInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, "must be a finite number of zero or more");
    }
}
