/*
 * Displaces or distracts single soldiers of a standing squad and checks where they go: back to the
 * slot, nowhere behind a fighting comrade, to an enemy, at reduced speed, or idly turning on the
 * spot. Each test builds a Line, whose constructor starts the peer, creates the squad and runs one
 * second of battle. The tests change state inside Peer.Run, step time, and then measure. Where a
 * test plants a fight or a target itself, it also puts off the soldier's own search, which would
 * otherwise undo it.
 */
using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Squads;

public class SoldierMoverTests
{
    /// <summary>A standing squad of 16 in 8 columns in the battle, facing -X at (40, 0, 0).</summary>
    private sealed class Line : IDisposable
    {
        public readonly BattlePeer Peer = new("solo", 17, wall: false);
        public readonly MultiplayerSquadHolder Squad;

        public Line(int squadID = 101)
        {
            Peer.StartSingle();
            Squad = Peer.CreateSquad(squadID, new Vector3(40, 0, 0));
            Peer.Step(0.1);
            Peer.BeginBattle();
            Peer.Step(1.0);
        }

        public Soldier At(int index) => Squad.Soldiers.Single(s => s.SoldierMover.SoldierIndexRaw == index);

        public void Dispose() => Peer.Dispose();
    }

    /// <summary>
    /// Height is ignored, so a slot and a soldier at different Y can still be at distance 0.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void A_soldier_exactly_a_quarter_metre_from_his_slot_stays_and_one_farther_walks()
    {
        using var f = new Line();
        var s = f.At(3);
        var slot = f.Peer.Run(() => s.SoldierMover.SlotPosition(f.Squad));
        f.Peer.Run(() => s.Transform.Position = slot + new Vector3(0, 0, 0.25f));
        f.Peer.Step(0.5);
        Assert.Equal(0.25f, Flat(slot, s.Transform.Position), 4);
        f.Peer.Run(() => s.Transform.Position = slot + new Vector3(0, 0, 0.3f));
        f.Peer.Step(0.5);
        // He need not reach the slot itself; coming back within the quarter metre is enough.
        Assert.True(Flat(slot, s.Transform.Position) <= 0.25f);
    }

    [Fact]
    public void The_second_rank_holds_back_while_the_man_in_front_fights()
    {
        using var f = new Line();
        // With eight columns, 10 stands right behind 2, while 11 stands beside him behind 3, who
        // is not fighting.
        var front = f.At(2);
        var behind = f.At(10);
        var other = f.At(11);
        // No real enemy stands near: keep the soldier's own search from clearing the fight.
        f.Peer.Run(() => { front.SoldierCombat.InCloseCombatRaw = true; front.SoldierCombat.SearchTicksLeft = int.MaxValue; });
        var stood = behind.Transform.Position;
        var otherStood = other.Transform.Position;
        f.Peer.MoveTo(f.Squad, new Vector3(20, 0, 0));
        f.Peer.Step(2.0);
        // Exact equality: he must not move at all, although the whole squad was ordered 20 m
        // ahead.
        Assert.Equal(stood, behind.Transform.Position);
        Assert.True(Flat(otherStood, other.Transform.Position) > 1f, "the rest of the rank walks on");
        // The man in front fights where he stands, and faces his enemy.
        Assert.True(Flat(front.SoldierMover.LastPosition, front.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(1f, true)]   // an enemy 1 m from the slot, reach 3 m: the soldier steps to him
    [InlineData(3.5f, false)] // 3.5 m from the slot: he keeps his place
    public void An_enemy_within_reach_of_the_slot_draws_the_soldier(float fromSlot, bool drawn)
    {
        using var f = new Line(); // swordsmen of reach 3 m
        var s = f.At(4);
        var slot = f.Peer.Run(() => s.SoldierMover.SlotPosition(f.Squad));
        var enemy = f.Peer.Marker(slot + new Vector3(0, 0, fromSlot));
        // The marker is no soldier: keep the soldier's own search from clearing it.
        f.Peer.Run(() => { s.SoldierMover.NearestTarget = enemy; s.SoldierCombat.SearchTicksLeft = int.MaxValue; });
        f.Peer.Step(3.0);
        // Enemy and slot are at least 1 m apart, so he cannot be within 0.25 m of both, and the
        // two outcomes exclude each other.
        float toEnemy = Flat(enemy.Transform.Position, s.Transform.Position);
        if (drawn) Assert.True(toEnemy <= 0.25f, $"{toEnemy}");
        else Assert.True(Flat(slot, s.Transform.Position) <= 0.25f);
    }

    [Fact]
    public void A_tight_squad_with_shields_up_walks_at_half_speed()
    {
        using var f = new Line(131); // horsemen, 5 m/s
        // The small gap with shields up gives a factor of 0.5, so 5 m/s becomes 2.5. Shields can
        // be raised here because Line has already begun the battle.
        f.Peer.Run(() => { f.Squad.UpdateGap(FightData.SoldierGap.Small); f.Squad.Shields.IsShieldRaised = true; });
        var s = f.At(0);
        // Ten metres take about 4 s at 2.5 m/s, so he is still on his way when the speed is read
        // after half a second.
        f.Peer.Run(() => s.Transform.Position += new Vector3(0, 0, 10));
        f.Peer.Step(0.5);
        Assert.Equal(2.5f, s.SoldierMover.RealSpeedRaw, 2);
        Assert.True(s.SoldierState.CurrentStateRaw is SoldierState.State.RunWithShield or SoldierState.State.WalkShield);
    }

    [Fact]
    public void Idle_soldiers_fidget_within_thirty_degrees_of_the_squad()
    {
        using var f = new Line();
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            f.Peer.Step(1.0);
            foreach (var s in f.Squad.Soldiers)
            {
                Assert.InRange(s.SoldierMover.RandomAngle, -30, 29);
                seen.Add(s.SoldierMover.RandomAngle);
                // The squad faces -X, a yaw of -90, so this is the soldier's signed turn away from
                // it. The limits allow one degree more on each side than the drawn angle.
                float off = Engine.MathUtil.DeltaAngle(-90f, SquadFormation.Gamma(s.Transform.Forward));
                Assert.InRange(off, -31f, 30f);
            }
        }
        // Sixty whole-degree values are possible; sixteen men sampled forty times must show more
        // than twenty of them.
        Assert.True(seen.Count > 20, "facings vary");
    }
}
