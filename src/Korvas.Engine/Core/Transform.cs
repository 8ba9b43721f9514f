/*
 * Keeps the parent-child tree of scene objects and converts between local and world space. Only
 * local values are stored; world position and rotation are computed by walking up the parent chain
 * on each read, and writes are converted back to local ones. Both sides of a link, the parent
 * field and the parent's children list, must change together, which SetParent does. The order of
 * the children list is the sibling order.
 */
using System.Numerics;

namespace Korvas.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// Y is up; a rotation of yaw θ turns +Z (forward) toward +X.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Transform? parent;
    // The object's layer (SceneObject.Layer), stored here next to the position that physics also reads.
    internal int layer;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;

    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        // Checked before anything changes, so a rejected parent leaves the tree as it was.
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // Read before relinking, because both getters go through the current parent. LocalScale is
        // not adjusted when the parent changes.
        var worldPos = Position;
        var worldRot = Rotation;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        SceneObject.OnParentChanged();
    }

    public Vector3 Position
    {
        get => parent is null ? LocalPosition : parent.TransformPoint(LocalPosition);
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The local rotation applies first, then the parent's. Normalizing keeps rounding errors
        // from building up along the chain.
        get => parent is null ? LocalRotation : Quaternion.Normalize(parent.Rotation * LocalRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    /// <summary>Euler angles in degrees (pitch X, yaw Y, roll Z), yaw applied last.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then translate, then repeat in each ancestor. With an unrotated
        // parent at (10,0,0) and scale 2, local (1,0,0) becomes (12,0,0).
        var p = Vector3.Transform(local * LocalScale, LocalRotation) + LocalPosition;
        return parent is null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, outermost ancestor first: (12,0,0) minus 10 gives 2,
        // divided by scale 2 gives 1.
        var p = parent is null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - LocalPosition, Quaternion.Inverse(LocalRotation));
        return new Vector3(Div(p.X, LocalScale.X), Div(p.Y, LocalScale.Y), Div(p.Z, LocalScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir);
    }

    /// <summary>Turns about the world Y axis by the given degrees.</summary>
    public void RotateYaw(float degrees) =>
        Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Deg2Rad * degrees) * Rotation);

    /// <summary>Position among the parent's children; the interface draws later siblings on top.</summary>
    public int GetSiblingIndex() => parent is null ? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.children.Remove(this);
        // Clamped after the removal, so any large index means last: with three siblings, index 5
        // becomes 2.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Transform? Find(string name)
    {
        // Searches direct children only, in sibling order.
        foreach (var c in children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// A zero scale axis yields 0 instead of infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
