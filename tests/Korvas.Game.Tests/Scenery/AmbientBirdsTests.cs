/*
 * Flies flocks of ambient birds in simulated time and judges them by where the birds are after
 * each step. Fly collects whole flights to compare seeds; the other tests step an AmbientBirds
 * themselves to check intervals, entry, heights, leaving and steps that are no valid time.
 */
using System.Numerics;
using Korvas.Game.Scenery;

namespace Korvas.Game.Tests.Scenery;

public class AmbientBirdsTests
{
    /// <summary>
    /// Y of these vectors is Z in the world. The ground runs from -125 to 125 in X and from -70 to
    /// 100 in Z.
    /// </summary>
    private static readonly Vector2 Centre = new(0, 15), Size = new(250, 170);

    /// <summary>
    /// Ten steps make a second, so 200 seconds give 2000 frames.
    /// </summary>
    private static List<Bird[]> Fly(int seed, int seconds)
    {
        var birds = new AmbientBirds(Centre, Size, seed);
        var frames = new List<Bird[]>();
        for (int i = 0; i < seconds * 10; i++)
        {
            birds.Advance(0.1f);
            // Copied, so that a later step cannot change a frame already kept.
            frames.Add(birds.Birds.ToArray());
        }
        return frames;
    }

    [Fact]
    public void The_same_seed_flies_the_same_flocks_and_another_seed_others()
    {
        var a = Fly(7, 200);
        var b = Fly(7, 200);
        var c = Fly(8, 200);
        // All frames are joined into one sequence and compared bird by bird, in order.
        Assert.Equal(a.SelectMany(x => x), b.SelectMany(x => x));
        Assert.NotEqual(a.SelectMany(x => x), c.SelectMany(x => x));
    }

    [Fact]
    public void Flocks_come_at_intervals_from_outside_cross_the_ground_and_leave_from_more_than_one_side()
    {
        var birds = new AmbientBirds(Centre, Size, seed: 3, minInterval: 60, maxInterval: 90, firstDelay: 5);
        var starts = new List<double>();
        var entrySides = new HashSet<int>();
        bool overGround = false;
        int last = 0;
        int wasFlying = 0;
        // 9000 steps of 0.1 s are 900 s. With gaps of at most 90 s that holds at least ten flocks.
        for (int i = 0; i < 9000; i++)
        {
            birds.Advance(0.1f);
            if (birds.FlocksStarted != last)
            {
                last = birds.FlocksStarted;
                starts.Add(birds.Time);
                // Flocks this far apart never meet, so the first bird is the new flock's leader: it starts outside the ground.
                var leader = birds.Birds[0].Position;
                // More than 20 units past the edge: over 145 from the centre in X, or over 105 in
                // Z.
                bool outside = MathF.Abs(leader.X - Centre.X) > Size.X / 2 + 20 || MathF.Abs(leader.Z - Centre.Y) > Size.Y / 2 + 20;
                Assert.True(outside, $"a flock started at {leader}, over the ground");
                entrySides.Add(MathF.Abs(leader.X - Centre.X) > Size.X / 2 ? Math.Sign(leader.X) : 2 + Math.Sign(leader.Z - Centre.Y));
            }
            foreach (var b in birds.Birds)
            {
                Assert.InRange(b.Position.Y, 5f, 20f);
                Assert.InRange(b.WingPhase, 0f, 1f);
                // Counts only the middle half of the ground each way, 62.5 from the centre in X
                // and 42.5 in Z, so brushing an edge is not enough.
                if (MathF.Abs(b.Position.X - Centre.X) < Size.X / 4 && MathF.Abs(b.Position.Z - Centre.Y) < Size.Y / 4) overGround = true;
            }
            wasFlying = Math.Max(wasFlying, birds.Birds.Length);
        }
        // A start is noticed only at the end of a 0.1 s step, hence the small margin here and on
        // the intervals below.
        Assert.InRange(starts[0], 5, 5.2);
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], 59.9, 90.2);
        Assert.True(overGround);
        Assert.True(entrySides.Count >= 3, $"flocks entered from {entrySides.Count} sides");
        Assert.InRange(wasFlying, 5, AmbientBirds.MaxFlocks * AmbientBirds.MaxBirdsPerFlock);
        // A flock leaves: after a long pause with no new one due, the sky is empty.
        var quiet = new AmbientBirds(Centre, Size, seed: 3, minInterval: 1000, maxInterval: 1000, firstDelay: 0);
        // With no first delay the flock comes on the first step. The hundred seconds that follow
        // end long before the next one is due at about 1000.
        quiet.Advance(0.1f);
        Assert.NotEqual(0, quiet.Birds.Length);
        for (int i = 0; i < 100; i++) quiet.Advance(1f);
        Assert.Equal(0, quiet.Birds.Length);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_step_that_is_not_a_positive_time_moves_nothing(float step)
    {
        // A flock is in the air at once, so there are birds that a bad step could move.
        var birds = new AmbientBirds(Centre, Size, seed: 1, firstDelay: 0);
        birds.Advance(0.5f);
        var before = birds.Birds.ToArray();
        birds.Advance(step);
        Assert.Equal(before, birds.Birds.ToArray());
        // The clock must stand still too: a NaN once added to it would never leave.
        Assert.Equal(0.5, birds.Time, 5);
    }
}
