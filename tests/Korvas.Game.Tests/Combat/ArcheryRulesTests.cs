/*
 * Checks the arithmetic of archery without a world: arc height, aim, scatter, lead and the share
 * of hits that get through. Shot returns a Vector4 whose X, Y and Z are the aim point and whose W
 * is the arc height, with all zeros meaning no shot. Random parts are tested by drawing thousands
 * of shots from a seeded generator and checking bounds and shares.
 */
using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Combat;

public class ArcheryRulesTests
{
    /// <summary>
    /// The way the target faces. Shot aims 1.5 m past the target in this direction, which is why 25
    /// m becomes 26.5 and 66 m becomes 67.5 below.
    /// </summary>
    private static readonly Quaternion East = Facing.Yaw(90);

    [Fact]
    public void A_target_closer_than_six_metres_gets_no_shot()
    {
        var random = new Random(1);
        Assert.Equal(Vector4.Zero, ArcheryRules.Shot(Vector3.Zero, new Vector3(5, 0, 0), East, 0, Vector3.Zero, 60, random));
        // Exactly 6 m still counts as too close.
        Assert.Equal(Vector4.Zero, ArcheryRules.Shot(Vector3.Zero, new Vector3(0, 0, 6), East, 0, Vector3.Zero, 60, random));
    }

    /// <summary>
    /// The height goes in steps and not in proportion: 8 and 10 m share 1, 35 and 40 m share 6.
    /// </summary>
    [Theory]
    [InlineData(8f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(15f, 2f)]
    [InlineData(25f, 4f)]
    [InlineData(35f, 6f)]
    [InlineData(40f, 6f)]
    [InlineData(59f, 10f)]
    public void The_arc_rises_with_the_distance(float distance, float height) => Assert.Equal(height, ArcheryRules.ArcHeight(distance));

    [Fact]
    public void A_still_target_at_25_metres_is_aimed_past_and_scattered_with_chance_25_in_60()
    {
        var random = new Random(42);
        var target = new Vector3(25, 0, 0);
        int plain = 0;
        const int shots = 20000;
        for (int i = 0; i < shots; i++)
        {
            // The target's speed is 0, so no lead mixes with the scatter, and 60 is the range the
            // chance is measured against.
            var s = ArcheryRules.Shot(Vector3.Zero, target, East, 0, Vector3.Zero, 60, random);
            Assert.Equal(4f, s.W);
            var aim = new Vector3(s.X, s.Y, s.Z);
            if (Vector3.Distance(aim, new Vector3(26.5f, 0, 0)) < 1e-4f) plain++;
            else
            {
                // Scattered by up to 25/60 · 7 m on each axis, both the same way.
                float dx = aim.X - 26.5f, dz = aim.Z;
                // Zero passes too, as a scatter on one axis may be nil and has no sign to compare.
                Assert.True(MathF.Sign(dx) == MathF.Sign(dz) || dx == 0 || dz == 0);
                Assert.InRange(MathF.Abs(dx), 0, 25f / 60 * 7 + 1e-4f);
                Assert.InRange(MathF.Abs(dz), 0, 25f / 60 * 7 + 1e-4f);
            }
        }
        // Scatter has chance 25/60, so 35/60 or about 0.583 of the shots stay plain. Over 20000
        // shots the standard deviation is about 0.0035, so the band of 0.015 is more than four of
        // them wide on each side.
        Assert.InRange(plain / (double)shots, 35.0 / 60 - 0.015, 35.0 / 60 + 0.015);
    }

    [Fact]
    public void A_target_beyond_the_range_is_always_scattered_up_to_the_distance_share()
    {
        // 66 m over a range of 60 is a share of 1.1: the chance passes 1, so no shot stays plain.
        var random = new Random(3);
        float max = 0;
        for (int i = 0; i < 5000; i++)
        {
            var s = ArcheryRules.Shot(Vector3.Zero, new Vector3(66, 0, 0), East, 0, Vector3.Zero, 60, random);
            float dx = s.X - 67.5f, dz = s.Z;
            Assert.True(dx != 0 || dz != 0);
            Assert.True(MathF.Sign(dx) == MathF.Sign(dz) || dx == 0 || dz == 0);
            max = MathF.Max(max, MathF.Max(MathF.Abs(dx), MathF.Abs(dz)));
        }
        // The limit is 1.1 · 7 = 7.7 m. The lower bound of 7.3 lies above 7, so it fails if the
        // share were capped at 1.
        Assert.InRange(max, 7.3f, 1.1f * 7 + 1e-3f);
    }

    [Fact]
    public void A_moving_target_is_led_along_its_way_by_about_the_arrows_flight()
    {
        var random = new Random(5);
        // 30 m east, walking north at 3 m/s: the arrow needs about a second.
        float o = ArcheryRules.Lead(Vector3.Zero, new Vector3(30, 0, 0), Facing.Yaw(0), 3f, 30f, 4f);
        Assert.InRange(o, 2.5f, 4f);
        // The target moves at 40 and the arrow at 30, so the arrow can't catch up and the lead is
        // 0.
        Assert.Equal(0f, ArcheryRules.Lead(Vector3.Zero, new Vector3(30, 0, 0), Facing.Yaw(0), 40f, 30f, 4f));
        // The huge range makes the scatter chance 29 in a billion, so the aim shows the lead alone
        // and not a random offset.
        var s = ArcheryRules.Shot(new Vector3(-30, 0, 0), new Vector3(-1, 0, 0), Facing.Yaw(0), 3f, new Vector3(0, 0, 0.05f), 1e9f, random);
        Assert.True(s.Z > 2.5f, $"{s}");
    }

    /// <summary>
    /// With shields up, melee raises the factor (0.1 to 0.2 in tight order, 0.15 to 0.4 in loose).
    /// Without shields, only tight order with close combat lowers it, to 0.25, and melee makes no
    /// difference.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "close", 0.2f)]
    [InlineData(true, false, true, "close", 0.4f)]
    [InlineData(true, true, false, "close", 0.1f)]
    [InlineData(true, false, false, "close", 0.15f)]
    [InlineData(false, true, false, "close", 0.25f)]
    [InlineData(false, true, true, "close", 0.25f)]
    [InlineData(false, true, false, "far", 1f)]
    [InlineData(false, false, true, "close", 1f)]
    [InlineData(true, true, false, "far", 0.1f)]
    public void Shields_formation_and_melee_change_the_arrow_chance(bool shields, bool tight, bool melee, string combatType, float factor)
    {
        Assert.Equal(factor, ArcheryRules.HitFactor(shields, tight, melee, combatType));
        // A worked case for a soldier with a base chance of 0.6: 0.6 · 0.1 = 0.06, compared to
        // five decimals because of float rounding.
        if (shields && tight && !melee && combatType == FightData.CombatClose) Assert.Equal(0.06f, 0.6f * factor, 5);
    }
}
