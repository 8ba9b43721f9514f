/*
 * Checks what happens when a SquadOrder is applied to a squad. Tests place squads on a
 * CombatField, call Begin to start the battle, apply an order inside Peer.Run and read the squad's
 * destination, rotation, shields or target back. The bool from Apply tells whether the squad took
 * the order. Step lets simulated time pass where marching, a fading highlight or a clip change has
 * to follow.
 */
using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Combat;

public class OrderTests
{
    /// <summary>
    /// Heading in degrees from the forward vector: +X reads as 90, -X as -90 and Facing.Yaw(0) as
    /// 0.
    /// </summary>
    private static float Yaw(Quaternion q) => SquadFormation.Gamma(Facing.Forward(q));

    [Fact]
    public void A_move_order_faces_from_the_squad_to_the_point_and_a_stop_halts_one_metre_on()
    {
        using var f = new CombatField();
        var squad = f.Squad(101, new Vector3(-30, 0, 0)); // faces +X (east)
        f.Begin();
        Assert.True(f.Peer.Run(() => SquadOrder.MoveTo(new Vector3(30, 0, 0)).Apply(squad)));
        Assert.Equal(new Vector3(30, 0.1f, 0), squad.DestinationObject!.Transform.Position);
        Assert.True(squad.IsTargetPointShown);
        Assert.Equal(90f, Yaw(squad.TargetRotation), 2);
        f.Step(4);
        // Read before the stop, because the halt point is measured from here: a squad at x = -20
        // would get its destination at x = -19.
        float x = squad.Transform.Position.X;
        Assert.True(x > -25, $"{x}");

        Assert.True(f.Peer.Run(() => SquadOrder.Stop().Apply(squad)));
        Assert.Equal(x + 1f, squad.DestinationObject!.Transform.Position.X, 2);
        Assert.False(squad.IsTargetPointShown);
        Assert.Equal(90f, Yaw(squad.TargetRotation), 2);
        f.Step(6);
        Assert.InRange(squad.Transform.Position.X, x - 0.5f, x + 2.5f);

        // A given facing wins over the direction of the move.
        var north = Facing.Yaw(0);
        // From x = -20, say, the way to (0, 0, 20) heads 45 degrees, so a yaw of 0 has to come
        // from the given facing.
        Assert.True(f.Peer.Run(() => SquadOrder.MoveTo(new Vector3(0, 0, 20), north).Apply(squad)));
        Assert.Equal(0f, Yaw(squad.TargetRotation), 2);
    }

    [Fact]
    public void Orders_are_refused_where_the_squad_may_not_take_them()
    {
        using var f = new CombatField();
        var mine = f.Squad(101, new Vector3(30, 0, 0));
        var other = f.Squad(102, new Vector3(30, 0, 30));
        var enemy = f.Squad(301, new Vector3(-30, 0, 0), bot: true);
        f.Begin();
        f.Peer.Run(() =>
        {
            Assert.False(SquadOrder.AttackSquad(other.SceneObject).Apply(mine));   // own army
            Assert.False(SquadOrder.AttackSquad(mine.SceneObject).Apply(mine));    // itself
            Assert.False(SquadOrder.SetColumns(5).Apply(mine));
            Assert.False(SquadOrder.MoveTo(new Vector3(float.NaN, 0, 0)).Apply(mine));
            // None of the four refused orders may leave a destination behind.
            Assert.Null(mine.DestinationObject);
            Assert.True(SquadOrder.AttackSquad(enemy.SceneObject).Apply(mine));
            Assert.Same(enemy.SceneObject, mine.DestinationObject);
            Assert.True(enemy.IsHighlighted);
        });
        // The highlight comes on with the order and is gone by itself 1.1 s later.
        f.Step(1.1);
        Assert.False(enemy.IsHighlighted);
    }

    [Fact]
    public void Shields_go_up_only_in_the_battle_and_change_the_clips()
    {
        using var f = new CombatField();
        var squad = f.Squad(101, new Vector3(30, 0, 0));
        f.Step(0.5);
        Assert.False(f.Peer.Run(() => SquadOrder.SetShields(true).Apply(squad)));
        Assert.False(squad.Shields.IsShieldRaised);
        f.Begin();
        f.Step(1);
        Assert.True(f.Peer.Run(() => SquadOrder.SetShields(true).Apply(squad)));
        Assert.True(squad.Shields.IsShieldRaised);
        // The flag changes with the order, but the soldiers' clip is looked at only after some
        // ticks have run.
        f.Step(0.1);
        Assert.Equal(SoldierState.IdleShieldClip, squad.Soldiers[0].BodyAnimator!.CurrentClip);
    }

    [Fact]
    public void An_archer_squad_ordered_to_move_drops_its_target()
    {
        using var f = new CombatField();
        var archers = f.Squad(121, new Vector3(30, 0, 0));
        var enemy = f.Squad(301, new Vector3(-40, 0, 0), bot: true);
        f.Begin();
        f.Peer.Run(() => SquadOrder.AttackSquad(enemy.SceneObject).Apply(archers));
        Assert.Same(enemy, archers.SquadDistanceController!.EnemySquadHolder);
        Assert.Equal(-90f, Yaw(archers.TargetRotation), 2);
        f.Peer.Run(() => SquadOrder.MoveTo(new Vector3(30, 0, 20)).Apply(archers));
        // Attacking had set the enemy holder, so a null here shows that the move order cleared it.
        Assert.Null(archers.SquadDistanceController!.EnemySquadHolder);
        Assert.Equal(FightData.CombatFar, archers.CombatType);
    }
}
