using System.Numerics;

namespace Korvas.Engine.Animation;

/// <summary>
/// A low-poly model as a tree of bones. Each bone has a joint (its rest offset from the parent's
/// joint) and a box drawn from it, so the renderer can draw the model from a <see cref="Pose"/>
/// without any asset file. Immutable once built.
/// </summary>
public sealed class Skeleton
{
    private readonly int[] parents;
    private readonly Vector3[] joints;
    private readonly Vector3[] boxSizes;
    private readonly Vector3[] boxOffsets;
    private readonly string[] names;

    private Skeleton(string name, (SoldierBone bone, SoldierBone? parent, Vector3 joint, Vector3 size, Vector3 offset)[] bones)
    {
        Name = name;
        int n = bones.Length;
        parents = new int[n];
        joints = new Vector3[n];
        boxSizes = new Vector3[n];
        boxOffsets = new Vector3[n];
        names = new string[n];
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            if ((int)b.bone != i) throw new InvalidOperationException("bones must be listed in enum order");
            int p = b.parent is SoldierBone pb ? (int)pb : -1;
            if (p >= i) throw new InvalidOperationException("a bone's parent must come before it");
            parents[i] = p;
            joints[i] = b.joint;
            boxSizes[i] = b.size;
            boxOffsets[i] = b.offset;
            names[i] = b.bone.ToString();
        }
    }

    public string Name { get; }
    public int BoneCount => parents.Length;

    /// <summary>Parent bone index, −1 for the root.</summary>
    public int Parent(int bone) => parents[bone];
    public Vector3 Joint(int bone) => joints[bone];
    public Vector3 BoxSize(int bone) => boxSizes[bone];
    /// <summary>Centre of the bone's box relative to its joint, in the bone's frame.</summary>
    public Vector3 BoxOffset(int bone) => boxOffsets[bone];
    public string BoneName(int bone) => names[bone];

    /// <summary>
    /// Model-space transform of every bone for a pose (parents come first, so one pass does it).
    /// <paramref name="into"/> needs at least <see cref="BoneCount"/> entries.
    /// </summary>
    public void ComputeModelTransforms(Pose pose, Span<Matrix4x4> into)
    {
        ArgumentNullException.ThrowIfNull(pose);
        if (pose.BoneCount < BoneCount || into.Length < BoneCount) throw new ArgumentException("pose or output is smaller than the skeleton");
        for (int i = 0; i < BoneCount; i++)
        {
            // The root offset moves every root, so a rider and his horse bob and fall together.
            var local = Matrix4x4.CreateFromQuaternion(pose.GetRotation(i)) * Matrix4x4.CreateTranslation(joints[i] + (parents[i] < 0 ? pose.RootOffset : Vector3.Zero));
            into[i] = parents[i] < 0 ? local : local * into[parents[i]];
        }
    }

    /// <summary>World position of a bone's joint (model space) for a pose; allocation-free for up to 32 bones.</summary>
    public Vector3 JointPosition(Pose pose, int bone)
    {
        Span<Matrix4x4> m = stackalloc Matrix4x4[32];
        if (BoneCount > 32) m = new Matrix4x4[BoneCount];
        ComputeModelTransforms(pose, m);
        return m[bone].Translation;
    }

    public static Skeleton ForModel(SoldierModel model) => model == SoldierModel.Horseman ? Rider() : Foot(model);

    private static readonly Vector3 Z = Vector3.Zero;

    /// <summary>A man 1.8 m tall standing at the origin, facing +Z.</summary>
    public static Skeleton Foot(SoldierModel model = SoldierModel.Swordsman)
    {
        bool archer = model == SoldierModel.Archer;
        return new Skeleton(archer ? "archer" : "swordsman", new (SoldierBone, SoldierBone?, Vector3, Vector3, Vector3)[]
        {
            (SoldierBone.Body, null, new(0, 0.95f, 0), new(0.34f, 0.2f, 0.2f), Z),
            (SoldierBone.Torso, SoldierBone.Body, new(0, 0.1f, 0), new(0.4f, 0.5f, 0.24f), new(0, 0.25f, 0)),
            (SoldierBone.Head, SoldierBone.Torso, new(0, 0.55f, 0), new(0.22f, 0.25f, 0.22f), new(0, 0.13f, 0)),
            (SoldierBone.ArmLeft, SoldierBone.Torso, new(-0.26f, 0.48f, 0), new(0.11f, 0.6f, 0.11f), new(0, -0.3f, 0)),
            (SoldierBone.ArmRight, SoldierBone.Torso, new(0.26f, 0.48f, 0), new(0.11f, 0.6f, 0.11f), new(0, -0.3f, 0)),
            (SoldierBone.LegLeft, SoldierBone.Body, new(-0.11f, -0.05f, 0), new(0.14f, 0.9f, 0.14f), new(0, -0.45f, 0)),
            (SoldierBone.LegRight, SoldierBone.Body, new(0.11f, -0.05f, 0), new(0.14f, 0.9f, 0.14f), new(0, -0.45f, 0)),
            archer
                ? (SoldierBone.Weapon, SoldierBone.ArmLeft, new(0, -0.58f, 0.04f), new(0.04f, 1.2f, 0.06f), Z)
                : (SoldierBone.Weapon, SoldierBone.ArmRight, new(0, -0.58f, 0.04f), new(0.05f, 0.06f, 0.85f), new(0, 0, 0.4f)),
            archer
                ? (SoldierBone.Shield, SoldierBone.Torso, new(0, 0.3f, -0.16f), new(0.35f, 0.35f, 0.04f), Z)
                : (SoldierBone.Shield, SoldierBone.ArmLeft, new(-0.06f, -0.35f, 0.08f), new(0.08f, 0.8f, 0.55f), Z),
        });
    }

    /// <summary>A rider on a horse; the horse's back is at 1.4 m.</summary>
    public static Skeleton Rider()
    {
        return new Skeleton("horseman", new (SoldierBone, SoldierBone?, Vector3, Vector3, Vector3)[]
        {
            (SoldierBone.Body, null, new(0, 1.55f, -0.1f), new(0.34f, 0.2f, 0.2f), Z),
            (SoldierBone.Torso, SoldierBone.Body, new(0, 0.1f, 0), new(0.4f, 0.5f, 0.24f), new(0, 0.25f, 0)),
            (SoldierBone.Head, SoldierBone.Torso, new(0, 0.55f, 0), new(0.22f, 0.25f, 0.22f), new(0, 0.13f, 0)),
            (SoldierBone.ArmLeft, SoldierBone.Torso, new(-0.26f, 0.48f, 0), new(0.11f, 0.6f, 0.11f), new(0, -0.3f, 0)),
            (SoldierBone.ArmRight, SoldierBone.Torso, new(0.26f, 0.48f, 0), new(0.11f, 0.6f, 0.11f), new(0, -0.3f, 0)),
            (SoldierBone.LegLeft, SoldierBone.Body, new(-0.2f, -0.05f, 0), new(0.14f, 0.8f, 0.14f), new(0, -0.4f, 0)),
            (SoldierBone.LegRight, SoldierBone.Body, new(0.2f, -0.05f, 0), new(0.14f, 0.8f, 0.14f), new(0, -0.4f, 0)),
            (SoldierBone.Weapon, SoldierBone.ArmRight, new(0, -0.58f, 0.04f), new(0.05f, 0.06f, 0.95f), new(0, 0, 0.45f)),
            (SoldierBone.Shield, SoldierBone.ArmLeft, new(-0.06f, -0.35f, 0.08f), new(0.06f, 0.5f, 0.5f), Z),
            // The horse is not a child of the rider: its root is the object, the rider sits on it.
            (SoldierBone.Horse, null, new(0, 1.2f, 0), new(0.5f, 0.55f, 1.6f), Z),
            (SoldierBone.HorseHead, SoldierBone.Horse, new(0, 0.2f, 0.75f), new(0.25f, 0.7f, 0.3f), new(0, 0.25f, 0.15f)),
            (SoldierBone.HorseLegFrontLeft, SoldierBone.Horse, new(-0.18f, -0.2f, 0.65f), new(0.12f, 1.0f, 0.12f), new(0, -0.5f, 0)),
            (SoldierBone.HorseLegFrontRight, SoldierBone.Horse, new(0.18f, -0.2f, 0.65f), new(0.12f, 1.0f, 0.12f), new(0, -0.5f, 0)),
            (SoldierBone.HorseLegBackLeft, SoldierBone.Horse, new(-0.18f, -0.2f, -0.65f), new(0.12f, 1.0f, 0.12f), new(0, -0.5f, 0)),
            (SoldierBone.HorseLegBackRight, SoldierBone.Horse, new(0.18f, -0.2f, -0.65f), new(0.12f, 1.0f, 0.12f), new(0, -0.5f, 0)),
        });
    }
}
