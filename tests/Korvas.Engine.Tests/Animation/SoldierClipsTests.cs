/*
 * Checks the clip libraries SoldierClips builds for each soldier model: names, lengths, loop flags
 * and the motion itself. Create gives a library to sample directly, while For keeps one per world
 * and model. The motion is judged from sampled poses, by bone angles in degrees and by the height
 * of the head, so a clip may be reshaped as long as it still moves, loops smoothly or ends on the
 * ground.
 */
using Korvas.Engine.Animation;

namespace Korvas.Engine.Tests.Animation;

public class SoldierClipsTests
{
    /// <summary>
    /// The full set each model must have; a clip added to or dropped from the library has to be
    /// changed here too.
    /// </summary>
    private static readonly string[] Names =
        { "idle", "idle_shield", "walk", "walk_shield", "run", "attack_close", "attack_distance", "death_0", "death_1", "death_2" };

    /// <summary>
    /// Model, clip name, length in seconds and whether it loops. The same name may differ in length
    /// by model: walk takes 1 s for the swordsman and 1.2 s for the horseman.
    /// </summary>
    public static TheoryData<SoldierModel, string, float, bool> Lengths => new()
    {
        { SoldierModel.Swordsman, "idle", 3f, true },
        { SoldierModel.Swordsman, "walk", 1f, true },
        { SoldierModel.Swordsman, "run", 0.6f, true },
        { SoldierModel.Swordsman, "attack_distance", 1.5f, false },
        { SoldierModel.Archer, "death_0", 1.2f, false },
        { SoldierModel.Archer, "death_1", 1.0f, false },
        { SoldierModel.Archer, "death_2", 1.4f, false },
        { SoldierModel.Horseman, "walk", 1.2f, true },
        { SoldierModel.Horseman, "run", 0.7f, true },
        { SoldierModel.Horseman, "death_0", 1.6f, false },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Clip_lengths_and_loop_flags_by_name(SoldierModel model, string name, float length, bool loop)
    {
        var lib = SoldierClips.Create(model);
        Assert.Equal(length, lib.GetLength(name), 4);
        Assert.Equal(loop, lib.Get(name)!.Loop);
    }

    [Theory]
    [InlineData(SoldierModel.Swordsman)]
    [InlineData(SoldierModel.Archer)]
    [InlineData(SoldierModel.Horseman)]
    public void Every_model_has_every_clip_and_each_clip_really_moves(SoldierModel model)
    {
        var lib = SoldierClips.Create(model);
        // Both sides are sorted, so the library's own order is free, but a missing or an extra
        // name fails.
        Assert.Equal(Names.Order(), lib.Names.Order());
        Assert.Equal(SoldierClips.DeathClipCount, lib.Names.Count(n => n.StartsWith(SoldierClips.DeathPrefix)));
        var rest = new Pose(lib.Skeleton);
        var a = new Pose(lib.Skeleton);
        var b = new Pose(lib.Skeleton);
        foreach (var name in Names)
        {
            var clip = lib.Get(name)!;
            // Away from the rest pose somewhere, and not frozen over time.
            float fromRest = 0, overTime = 0;
            for (int k = 0; k <= 8; k++)
            {
                clip.Sample(clip.Length * k / 8f, a);
                // Compares with the pose three eighths of the clip further on, wrapped at the end:
                // k = 0 looks at 3/8 and k = 5 at 0.
                clip.Sample(clip.Length * ((k + 3) % 8) / 8f, b);
                for (int bone = 0; bone < lib.Skeleton.BoneCount; bone++)
                {
                    fromRest = MathF.Max(fromRest, a.AngleTo(rest, bone));
                    overTime = MathF.Max(overTime, a.AngleTo(b, bone));
                }
            }
            // The largest angle of any bone at any sample counts, so one limb that moves is
            // enough.
            Assert.True(fromRest > 10, $"{model} {name} stays within {fromRest}° of the rest pose");
            Assert.True(overTime > 5, $"{model} {name} hardly moves ({overTime}°)");
            if (clip.Loop)
            {
                // A loop ends where it starts, so it repeats without a jump.
                clip.Sample(0, a);
                // Just short of the end, because sampling at the full length could wrap to 0 and
                // compare the start with itself.
                clip.Sample(clip.Length - 1e-4f, b);
                for (int bone = 0; bone < lib.Skeleton.BoneCount; bone++)
                    Assert.True(a.AngleTo(b, bone) < 1f, $"{model} {name} jumps at the loop on {lib.Skeleton.BoneName(bone)}");
                // Bone angles say nothing about the height of the whole body, so a jump of the
                // root is checked apart.
                Assert.True(Math.Abs(a.RootOffset.Y - b.RootOffset.Y) < 0.01f);
            }
        }
    }

    [Fact]
    public void Deaths_end_on_the_ground_for_every_model()
    {
        foreach (var model in Enum.GetValues<SoldierModel>())
        {
            var lib = SoldierClips.Create(model);
            var p = new Pose(lib.Skeleton);
            for (int i = 0; i < SoldierClips.DeathClipCount; i++)
            {
                var clip = lib.Get(SoldierClips.DeathPrefix + i)!;
                // The last pose is the one that matters, since a clip that does not loop is held
                // there.
                clip.Sample(clip.Length, p);
                float head = lib.Skeleton.JointPosition(p, (int)SoldierBone.Head).Y;
                Assert.True(head < 0.9f, $"{model} death_{i} leaves the head at {head} m");
            }
        }
    }

    [Fact]
    public void Each_world_builds_a_model_library_once()
    {
        using var a = new World();
        using var b = new World();
        // The library is shared within a world, so a second request gives the same object, while
        // another model or another world gets its own.
        var first = SoldierClips.For(a, SoldierModel.Archer);
        Assert.Same(first, SoldierClips.For(a, SoldierModel.Archer));
        Assert.NotSame(first, SoldierClips.For(a, SoldierModel.Swordsman));
        Assert.NotSame(first, SoldierClips.For(b, SoldierModel.Archer));
        // 7 is not a defined model and must be refused rather than given some default library.
        Assert.Throws<ArgumentOutOfRangeException>(() => SoldierClips.For(a, (SoldierModel)7));
    }
}
