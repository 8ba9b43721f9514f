/*
 * Checks steering arithmetic with plain calls, without a peer or stepped time: SoldierSteering
 * turns gap and shields into speed and fidget limits, and Facing turns and compares headings.
 */
using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Squads;

public class SoldierSteeringTests
{
    [Theory]
    [InlineData(FightData.SoldierGap.Small, true, 0.5f, 10)]
    [InlineData(FightData.SoldierGap.Small, false, 0.65f, 20)]
    [InlineData(FightData.SoldierGap.Middle, true, 0.75f, 30)]
    [InlineData(FightData.SoldierGap.Big, false, 1f, 30)]
    public void Formation_and_shields_set_speed_and_fidgeting(FightData.SoldierGap gap, bool shields, float factor, int limit)
    {
        Assert.Equal(factor, SoldierSteering.SpeedFactor(gap, shields));
        Assert.Equal(limit, SoldierSteering.IdleAngleLimit(gap, shields));
    }

    [Fact]
    public void Rotate_towards_is_capped_and_lands_on_the_goal()
    {
        var from = Facing.Yaw(0);
        var to = Facing.Yaw(90);
        var step = Facing.RotateTowards(from, to, 25f);
        Assert.Equal(25f, Facing.Angle(from, step), 2);
        // Only 10 degrees remain from 80 to 90, less than the 25 allowed, so the turn ends on the
        // goal and not at 105.
        Assert.Equal(0f, Facing.Angle(Facing.RotateTowards(Facing.Yaw(80), to, 25f), to), 2);
        // The height of 7 must not count: the direction is +X, which is 90.
        Assert.Equal(90f, SquadFormation.Gamma(Facing.Forward(Facing.YawToward(new Vector3(3, 7, 0)))), 2);
    }
}
