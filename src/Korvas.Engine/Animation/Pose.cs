using System.Numerics;

namespace Korvas.Engine.Animation;

/// <summary>
/// One moment of a model: a local rotation per bone and an offset of the root (bobbing,
/// falling). Reused: clips write into a pose, the player blends poses in place.
/// </summary>
public sealed class Pose
{
    private readonly Quaternion[] rotations;

    public Pose(int boneCount)
    {
        if (boneCount is <= 0 or > 64) throw new ArgumentOutOfRangeException(nameof(boneCount), boneCount, "1..64 bones");
        rotations = new Quaternion[boneCount];
        Reset();
    }

    public Pose(Skeleton skeleton) : this(skeleton.BoneCount) { }

    public int BoneCount => rotations.Length;
    public Vector3 RootOffset { get; set; }

    public Quaternion GetRotation(int bone) => rotations[bone];
    public Quaternion GetRotation(SoldierBone bone) => rotations[(int)bone];

    public void SetRotation(int bone, Quaternion rotation)
    {
        if ((uint)bone < (uint)rotations.Length) rotations[bone] = rotation;
    }

    /// <summary>Sets a bone from Euler angles in degrees (pitch about X, yaw about Y, roll about Z); bones the pose lacks are ignored.</summary>
    public void Set(SoldierBone bone, float pitch, float yaw = 0, float roll = 0) =>
        SetRotation((int)bone, Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, pitch * MathUtil.Deg2Rad, roll * MathUtil.Deg2Rad));

    public void Reset()
    {
        Array.Fill(rotations, Quaternion.Identity);
        RootOffset = Vector3.Zero;
    }

    public void CopyFrom(Pose other)
    {
        int n = Math.Min(rotations.Length, other.rotations.Length);
        Array.Copy(other.rotations, rotations, n);
        RootOffset = other.RootOffset;
    }

    /// <summary>Moves this pose toward <paramref name="other"/> by t (0 keeps this, 1 gives other).</summary>
    public void BlendToward(Pose other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        int n = Math.Min(rotations.Length, other.rotations.Length);
        for (int i = 0; i < n; i++) rotations[i] = Quaternion.Slerp(rotations[i], other.rotations[i], t);
        RootOffset = Vector3.Lerp(RootOffset, other.RootOffset, t);
    }

    /// <summary>Angle in degrees between this pose's rotation of a bone and another pose's.</summary>
    public float AngleTo(Pose other, int bone)
    {
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rotations[bone]), Quaternion.Normalize(other.rotations[bone])));
        return 2f * MathF.Acos(Math.Clamp(d, 0f, 1f)) * MathUtil.Rad2Deg;
    }
}
