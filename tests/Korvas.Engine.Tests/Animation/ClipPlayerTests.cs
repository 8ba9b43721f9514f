/*
 * Drives one ClipPlayer with the swordsman's clips and checks its weights, poses and clock. Most
 * tests call Play or CrossFade and then move time by hand with Advance, so the expected numbers
 * follow from the seconds given; the last one lets the world's own frames move it. Poses are
 * compared by the angle between the same bone in the player's result and in a clip sampled
 * directly.
 */
using Korvas.Engine.Animation;

namespace Korvas.Engine.Tests.Animation;

public class ClipPlayerTests : IDisposable
{
    private readonly World world = new(new WorldOptions { ThrowOnError = true });
    private readonly ClipPlayer player;

    public ClipPlayerTests()
    {
        // The object and its component are made inside Run, so that they belong to this world.
        player = world.Run(() =>
        {
            var p = world.CreateObject("body").AddComponent<ClipPlayer>();
            p.Library = SoldierClips.Create(SoldierModel.Swordsman);
            return p;
        });
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Sums over all names in the library, not just the expected ones, so weight left on a
    /// forgotten clip is noticed. Without expected pairs it checks the sum alone.
    /// </summary>
    private void AssertWeights(string when, params (string clip, float weight)[] expected)
    {
        float sum = 0;
        foreach (var n in player.Library!.Names) sum += player.GetWeight(n);
        Assert.True(MathF.Abs(sum - 1) < 1e-4f, $"{when}: weights add up to {sum}");
        foreach (var (clip, w) in expected)
            Assert.True(MathF.Abs(player.GetWeight(clip) - w) < 1e-4f, $"{when}: {clip} weighs {player.GetWeight(clip)}, expected {w}");
    }

    [Fact]
    public void Cross_fades_move_weight_linearly_and_a_second_fade_takes_over_in_proportion()
    {
        Assert.True(player.Play("idle"));
        player.Advance(1);
        Assert.True(player.CrossFade("walk", 0.5f));
        Assert.Equal("walk", player.CurrentClip);
        AssertWeights("start", ("idle", 1), ("walk", 0));
        player.Advance(0.25f);
        AssertWeights("half way", ("idle", 0.5f), ("walk", 0.5f));
        Assert.True(player.IsFading);

        // Starts while idle and walk stand at 0.5 each. Half way through its 1 s, run has 0.5 and
        // the other two share the rest as before, 0.25 each.
        player.CrossFade("run", 1f);
        player.Advance(0.5f);
        AssertWeights("second fade half way", ("idle", 0.25f), ("walk", 0.25f), ("run", 0.5f));
        player.Advance(0.5f);
        AssertWeights("done", ("idle", 0), ("walk", 0), ("run", 1));
        // Clips that have faded out must be dropped, not kept at weight zero.
        Assert.Equal(1, player.ActiveLayers);
        Assert.False(player.IsFading);
    }

    [Fact]
    public void The_blended_pose_lies_between_the_two_clips()
    {
        var lib = player.Library!;
        var idle = new Pose(lib.Skeleton);
        var walk = new Pose(lib.Skeleton);
        var mix = new Pose(lib.Skeleton);
        player.Play("idle");
        player.CrossFade("walk", 0.5f);
        player.Advance(0.25f); // half way, and walk at 0.25 s: the left leg is swung fully forward
        lib.Get("idle")!.Sample(0.25f, idle);
        lib.Get("walk")!.Sample(0.25f, walk);
        player.Evaluate(mix);
        int leg = (int)SoldierBone.LegLeft;
        float whole = idle.AngleTo(walk, leg);
        Assert.True(whole > 20, $"walk swings the leg {whole}°");
        // At equal weights the leg should be half way between both clips; 5 % of the whole angle
        // is allowed either way.
        Assert.InRange(mix.AngleTo(idle, leg), whole * 0.45f, whole * 0.55f);
        Assert.InRange(mix.AngleTo(walk, leg), whole * 0.45f, whole * 0.55f);
    }

    [Fact]
    public void Looping_clips_wrap_and_others_hold_their_last_pose()
    {
        var lib = player.Library!;
        var a = new Pose(lib.Skeleton);
        var b = new Pose(lib.Skeleton);

        player.Play("walk");
        player.Advance(2.3f);
        Assert.False(player.IsFinished);
        // The walk lasts 1 s, so the normalized time counts two full rounds and 0.3 of a third,
        // and the pose must equal the clip at 0.3 s.
        Assert.Equal(2.3f, player.NormalizedTime, 3);
        player.Evaluate(a);
        lib.Get("walk")!.Sample(0.3f, b);
        Assert.True(a.AngleTo(b, (int)SoldierBone.LegRight) < 0.1f);

        player.Play("death_0");
        // At half speed, one clip length of time plays half the clip. The next call adds half a
        // length and 1.5 s more, which runs past the end, so time has to stop at 1.
        player.Speed = 0.5f;
        player.Advance(lib.GetLength("death_0"));
        Assert.False(player.IsFinished);
        Assert.Equal(0.5f, player.NormalizedTime, 3);
        player.Advance(lib.GetLength("death_0") + 3);
        Assert.True(player.IsFinished);
        Assert.Equal(1f, player.NormalizedTime);
        player.Evaluate(a);
        lib.Get("death_0")!.Sample(lib.GetLength("death_0"), b);
        Assert.True(a.AngleTo(b, (int)SoldierBone.Body) < 0.1f);
        // He is down: the head is near the ground, where it stood at full height.
        Assert.True(lib.Skeleton.JointPosition(a, (int)SoldierBone.Head).Y < 0.6f);
        var rest = new Pose(lib.Skeleton);
        Assert.True(lib.Skeleton.JointPosition(rest, (int)SoldierBone.Head).Y > 1.5f);
    }

    [Fact]
    public void Odd_requests_change_nothing_and_are_counted()
    {
        player.Play("walk");
        player.Advance(0.4f);
        Assert.True(player.CrossFade("walk", 0.3f)); // same clip: keeps its stride
        Assert.Equal(0.4f, player.Time, 4);
        Assert.Equal(1, player.ActiveLayers);

        Assert.False(player.CrossFade("fly", 0.3f));
        Assert.False(player.Play("fly"));
        // One for CrossFade and one for Play; neither may disturb the walk that is playing.
        Assert.Equal(2, player.UnknownClipRequests);
        Assert.Equal("walk", player.CurrentClip);
        Assert.Equal(0f, player.GetClipLength("fly"));

        // A fade of zero length switches at once, with no step of time needed.
        player.CrossFade("idle", 0);
        Assert.Equal(1f, player.GetWeight("idle"));
        player.Speed = 0;
        player.Advance(1);
        Assert.Equal(0f, player.Time);
        // A NaN speed has to act like a stop, or it would spread into the time and from there into
        // each pose.
        player.Speed = float.NaN;
        player.Advance(1);
        Assert.Equal(0f, player.Time);

        // Fading through many clips at once never keeps more than the cap, and weights still add up.
        player.Speed = 1;
        // The fades start 0.1 s apart and last 1 s, so none has ended when the loop does, and only
        // the cap limits the layers.
        foreach (var n in new[] { "walk", "run", "attack_close", "walk_shield", "idle_shield", "attack_distance" })
        {
            player.CrossFade(n, 1f);
            player.Advance(0.1f);
        }
        Assert.InRange(player.ActiveLayers, 1, ClipPlayer.MaxLayers);
        AssertWeights("after a burst");
    }

    [Fact]
    public void The_player_runs_on_the_world_frame_clock()
    {
        player.Play("idle");
        // One second of world frames must move the clip by about as much; the range allows a lag
        // of up to 0.02 s.
        world.Step(1.0);
        Assert.InRange(player.Time, 0.98f, 1.0f);
    }
}
