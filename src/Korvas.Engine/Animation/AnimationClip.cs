namespace Korvas.Engine.Animation;

/// <summary>
/// A named animation defined in code: a function that writes the pose at a time (seconds, from
/// 0 to <see cref="Length"/>). A looping clip repeats; a non-looping one holds its last pose.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Frames per second at which a library bakes its clips.</summary>
    public const int BakeRate = 60;

    private readonly Action<float, Pose> sample;
    // Baked frames: rotations frame-major, and root offsets; sampling then only interpolates.
    private System.Numerics.Quaternion[]? bakedRotations;
    private System.Numerics.Vector3[]? bakedRoots;
    private int bakedBones;
    private int bakedFrames;

    public AnimationClip(string name, float length, bool loop, Action<float, Pose> sample)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts a positive time");
        Name = name;
        Length = length;
        Loop = loop;
        this.sample = sample ?? throw new ArgumentNullException(nameof(sample));
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    public bool IsBaked => bakedRotations is not null;

    /// <summary>Writes the pose at the time; looping clips wrap it, others clamp it.</summary>
    public void Sample(float time, Pose into)
    {
        if (!float.IsFinite(time)) time = 0;
        float t = Loop ? time % Length : Math.Clamp(time, 0, Length);
        if (t < 0) t += Length;
        if (bakedRotations is not null && into.BoneCount == bakedBones)
        {
            float f = t / Length * (bakedFrames - 1);
            int a = Math.Min((int)f, bakedFrames - 2);
            float w = f - a;
            int ra = a * bakedBones, rb = ra + bakedBones;
            for (int i = 0; i < bakedBones; i++)
                into.SetRotation(i, System.Numerics.Quaternion.Lerp(bakedRotations[ra + i], bakedRotations[rb + i], w));
            into.RootOffset = System.Numerics.Vector3.Lerp(bakedRoots![a], bakedRoots[a + 1], w);
            return;
        }
        SampleExact(t, into);
    }

    /// <summary>Runs the clip's function itself (no baked frames).</summary>
    public void SampleExact(float time, Pose into)
    {
        into.Reset();
        sample(Math.Clamp(time, 0, Length), into);
    }

    /// <summary>Samples the function into frames once, so playback costs an interpolation per bone.</summary>
    internal void Bake(int boneCount)
    {
        int frames = Math.Max(2, (int)MathF.Ceiling(Length * BakeRate) + 1);
        var rotations = new System.Numerics.Quaternion[frames * boneCount];
        var roots = new System.Numerics.Vector3[frames];
        var pose = new Pose(boneCount);
        for (int k = 0; k < frames; k++)
        {
            SampleExact(Length * k / (frames - 1), pose);
            for (int i = 0; i < boneCount; i++)
            {
                var q = pose.GetRotation(i);
                // Keep neighbouring frames in one hemisphere so the interpolation takes the short way.
                if (k > 0 && System.Numerics.Quaternion.Dot(q, rotations[(k - 1) * boneCount + i]) < 0) q = -q;
                rotations[k * boneCount + i] = q;
            }
            roots[k] = pose.RootOffset;
        }
        bakedBones = boneCount;
        bakedFrames = frames;
        bakedRoots = roots;
        bakedRotations = rotations;
    }

    public override string ToString() => $"{Name} ({Length:0.##} s{(Loop ? ", loop" : "")})";
}
