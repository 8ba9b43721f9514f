/*
 * Drives the state machine of a single soldier and checks which state he enters and which clip his
 * body plays for movement, combat, shots, shields and death. OneSoldier prepares the peer, takes
 * the first soldier of a squad and stays in the phase before the battle unless a test begins it.
 * Its Speed method stands in for real walking by writing a speed and evaluating movement at once.
 * State and clip are asserted separately because they can differ, as when a run plays the walk
 * clip.
 */
using System.Numerics;
using Korvas.Engine.Animation;
using Korvas.Game.Squads;
using State = Korvas.Game.Squads.SoldierState.State;

namespace Korvas.Game.Tests.Squads;

public class SoldierStateTests
{
    /// <summary>
    /// There is no "run" here, so running falls back to "walk"; the test that needs the clip
    /// appends it.
    /// </summary>
    private static readonly string[] FootClips =
        { "idle", "idle_shield", "walk", "walk_shield", "attack_close", "attack_distance", "death_0", "death_1", "death_2" };

    /// <summary>A squad of one in a single-peer battle, with a recording body.</summary>
    private sealed class OneSoldier : IDisposable
    {
        public readonly BattlePeer Peer = new("solo", 11, wall: false);
        public readonly MultiplayerSquadHolder Squad;
        public readonly Soldier Soldier;
        public readonly ClipPlayer Body;

        public OneSoldier(params string[] clips)
        {
            Peer.StartSingle();
            Squad = Peer.CreateSquad(121, new Vector3(40, 0, 0));
            Soldier = Squad.Soldiers[0];
            Body = Soldier.BodyAnimator!;
            Body.Library = TestClips.Library(clips.Length > 0 ? clips : FootClips);
            // The body is in place before the first frame, where the run clip is looked for.
            Peer.Step(0.1);
        }

        public SoldierState State => Soldier.SoldierState;

        /// <summary>
        /// Stepping measures the speed anew, so the value is written and evaluated in the same Run,
        /// with no step between.
        /// </summary>
        public void Speed(float v) => Peer.Run(() =>
        {
            Soldier.SoldierMover.RealSpeedRaw = v;
            State.MovingControl();
        });

        public void Dispose() => Peer.Dispose();
    }

    /// <summary>
    /// The lower limit belongs to standing: 0.1 is Idle and 0.11 is Walk. Running starts somewhere
    /// above 1.1 and no later than 1.2.
    /// </summary>
    [Theory]
    [InlineData(0.1f, State.Idle, "idle")]
    [InlineData(0.11f, State.Walk, "walk")]
    [InlineData(1.1f, State.Walk, "walk")]
    [InlineData(1.2f, State.Run, "walk")] // no "run" clip: a run plays the walk
    public void Measured_speed_picks_the_state(float speed, State state, string clip)
    {
        using var f = new OneSoldier();
        // He is set running first, so that even the Idle case has to come from a change and not
        // from the starting state.
        f.Speed(2f);
        f.Speed(speed);
        Assert.Equal(state, f.State.CurrentState);
        Assert.Equal(clip, f.Body.CurrentClip);
    }

    [Fact]
    public void A_body_with_a_run_clip_runs_and_a_turning_squad_walks()
    {
        using var f = new OneSoldier(FootClips.Append("run").ToArray());
        f.Speed(2f);
        Assert.Equal("run", f.Body.CurrentClip);
        // The speed stays 2 as before, so only the turning squad can explain the walk.
        f.Peer.Run(() => f.Squad.IsRotating = true);
        f.Speed(2f);
        Assert.Equal(State.Walk, f.State.CurrentState);
    }

    [Fact]
    public void Combat_attacks_only_once_standing_and_leaving_it_returns_to_movement()
    {
        using var f = new OneSoldier();
        f.Speed(0.5f);
        f.Peer.Run(() => f.Soldier.SoldierCombat.InCloseCombat = true);
        Assert.Equal(State.Walk, f.State.CurrentState); // still moving: keeps walking
        f.Speed(0f);
        Assert.Equal(State.AttackClose, f.State.CurrentState);
        Assert.Equal("attack_close", f.Body.CurrentClip);
        // Clearing the property is enough to leave the attack; no Speed call follows.
        f.Peer.Run(() => f.Soldier.SoldierCombat.InCloseCombat = false);
        Assert.Equal(State.Idle, f.State.CurrentState);
    }

    [Fact]
    public void A_shot_holds_off_movement_changes_for_three_seconds()
    {
        using var f = new OneSoldier();
        f.Peer.Run(() => f.State.DistanceAttack());
        Assert.Equal(State.AttackDistance, f.State.CurrentState);
        f.Speed(1f);
        Assert.Equal(State.AttackDistance, f.State.CurrentState);
        f.Peer.Run(() => f.State.DistanceAttack()); // a second shot while animating changes nothing
        // 3.1 s is just past the hold. Speed has to be set again afterwards, as the steps have
        // measured a soldier who stands still.
        f.Peer.Step(3.1);
        f.Speed(1f);
        Assert.Equal(State.Walk, f.State.CurrentState);
    }

    [Fact]
    public void Shields_swap_clips_and_movement_takes_the_shield_variant()
    {
        using var f = new OneSoldier();
        // The battle must have begun, or raising the shields is refused.
        f.Peer.BeginBattle();
        f.Peer.Run(() => f.Squad.Shields.IsShieldRaised = true);
        Assert.True(f.Squad.Shields.IsShieldRaised);
        // Raising shields swaps only the clip; the state turns to a shield variant when movement
        // is next evaluated.
        Assert.Equal(State.Idle, f.State.CurrentState);
        Assert.Equal("idle_shield", f.Body.CurrentClip);
        f.Speed(0.5f);
        Assert.Equal(State.WalkShield, f.State.CurrentState);
        Assert.Equal("walk_shield", f.Body.CurrentClip);
        f.Peer.Run(() => f.Squad.Shields.IsShieldRaised = false);
        Assert.Equal("walk", f.Body.CurrentClip);
        // Lowering works the same way: the clip changes at once, but the state stays as it was
        // because movement has not been evaluated since.
        Assert.Equal(State.WalkShield, f.State.CurrentState);
    }

    [Fact]
    public void Shields_cannot_be_raised_before_the_battle()
    {
        using var f = new OneSoldier();
        f.Peer.Run(() => f.Squad.Shields.IsShieldRaised = true);
        // The assignment is ignored without an exception, so a caller has to read the property
        // back to learn the result.
        Assert.False(f.Squad.Shields.IsShieldRaised);
        Assert.NotEqual("idle_shield", f.Body.CurrentClip);
    }

    [Fact]
    public void After_death_nothing_changes_and_without_a_squad_nothing_starts()
    {
        using var f = new OneSoldier();
        f.Peer.Run(() => f.State.ShowDeath(2));
        Assert.Equal(State.Death, f.State.CurrentState);
        Assert.Equal("death_2", f.Body.CurrentClip);
        Assert.InRange(f.Body.Speed, 0.5f, 1.0f);
        f.Speed(3f);
        // Movement, combat, shot and shield updates are each tried once, since any of them could
        // otherwise replace the death clip.
        f.Peer.Run(() => { f.State.FightControl(true); f.State.DistanceAttack(); f.State.ShieldsUpdate(); });
        Assert.Equal(State.Death, f.State.CurrentState);
        Assert.Equal("death_2", f.Body.CurrentClip);

        using var g = new OneSoldier();
        // Without a squad the calls below return with no effect. Idle is then just the state he
        // already had, and the null clip shows that nothing was ever played.
        g.Peer.Run(() => g.Soldier.SquadHolder = null);
        g.Speed(3f);
        g.Peer.Run(() => g.State.FightControl(true));
        Assert.Equal(State.Idle, g.State.CurrentState);
        Assert.Null(g.Body.CurrentClip);
    }
}
