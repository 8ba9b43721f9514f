/*
 * Checks that squads made on one peer of a TwoPeerBattle look and act right on the other:
 * formation, layers, visibility, deaths, refused calls and late creation. Each test creates squads
 * through a BattlePeer and steps both peers so the state can travel. It then finds the other
 * peer's object by its network id with Copy or CopyOf and compares the two. The creating peer has
 * control of the squad; on the other peer the copy only follows.
 */
using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Squads;

public class TwoPeerSquadTests
{
    /// <summary>
    /// The lookup runs in the given peer's own world. Despite the signature it gives null when that
    /// peer has no object with the id yet, so step the battle between creating a squad and asking
    /// for its copy.
    /// </summary>
    private static MultiplayerSquadHolder Copy(BattlePeer peer, MultiplayerSquadHolder original) =>
        peer.Run(() => peer.Runner.TryFindObject(original.Object.Id, out var o) ? o.GetComponent<MultiplayerSquadHolder>()! : null!);

    private static Soldier CopyOf(BattlePeer peer, Soldier original) =>
        peer.Run(() => peer.Runner.TryFindObject(original.Object.Id, out var o) ? o.GetComponent<Soldier>()! : null!);

    [Fact]
    public void Squads_of_every_kind_march_on_one_peer_and_the_other_sees_them_in_formation()
    {
        using var battle = new TwoPeerBattle();
        var squads = new[]
        {
            battle.Master.CreateSquad(101, new Vector3(30, 0, -30)),
            battle.Master.CreateSquad(121, new Vector3(30, 0, 0)),
            battle.Master.CreateSquad(131, new Vector3(30, 0, 30)),
        };
        var enemy = battle.Joiner.CreateSquad(301, new Vector3(-60, 0, 0));
        battle.Step(1.0);

        Assert.Equal(3, battle.Master.Match.SquadsCount[0]);
        Assert.Equal(3, battle.Joiner.Match.SquadsCount[0]);
        Assert.Equal(1, battle.Master.Match.SquadsCount[1]);
        var copies = squads.Select(s => Copy(battle.Joiner, s)).ToArray();
        Assert.All(copies, c => Assert.NotNull(c));
        Assert.All(copies, c => Assert.False(c.HasControl));
        Assert.True(squads[0].HasControl);
        // The soldier list arrives with the squad's first frame, but the soldiers learn their squad later.
        for (int i = 0; i < 3; i++) Assert.True(squads[i].Soldiers.Count == copies[i].Soldiers.Count, $"unknown {copies[i].UnknownSoldierReferences}");
        var remoteSoldier = CopyOf(battle.Joiner, squads[0].Soldiers[0]);
        Assert.Null(remoteSoldier.SquadHolder);
        // The layer depends on who is looking: the same soldier is an enemy on the joiner and a
        // player soldier on the master. The colour depends on the owner: red for player 0 and
        // light blue for player 1, as TestBattleMatch sets them, on the other peer too.
        Assert.Equal(BattleLayers.EnemySoldierLayer, remoteSoldier.SceneObject.Layer);
        Assert.Equal(BattleLayers.PlayerSoldierLayer, squads[0].Soldiers[0].SceneObject.Layer);
        Assert.Equal(SoldierColorList.SoldierColor.Red, remoteSoldier.SoldierColor);
        Assert.Equal(SoldierColorList.SoldierColor.Lightblue, CopyOf(battle.Master, enemy.Soldiers[0]).SoldierColor);
        // In the plan phase each player sees only his own army.
        Assert.True(squads[0].Soldiers[0].MeshRender!.Enabled);
        Assert.False(remoteSoldier.MeshRender!.Enabled);

        battle.BeginBattle();
        battle.Step(0.2);
        // The soldier was looked up before the battle began, so this shows the existing object
        // being given its squad, not a new one taking its place.
        Assert.Same(copies[0], remoteSoldier.SquadHolder);
        for (int i = 0; i < 3; i++) Assert.Equal(squads[i].Soldiers.Count, copies[i].Soldiers.Count);
        Assert.True(remoteSoldier.MeshRender!.Enabled);
        Assert.Equal(squads[0].SelectionFrameSize, copies[0].SelectionFrameSize);
        // Equal sizes alone would also pass if neither peer had sized its frame.
        Assert.NotEqual(Vector2.Zero, copies[0].SelectionFrameSize);

        // Each squad goes 60 along X, from 30 to -30, and keeps its own Z, so the three paths stay
        // 30 apart.
        for (int i = 0; i < 3; i++) battle.Master.MoveTo(squads[i], new Vector3(-30, 0, squads[i].Transform.Position.Z));
        Assert.True(battle.StepUntil(() => squads.All(s => s.DestinationObject == null), 90), "squads never arrived");
        // The squads have arrived, but their soldiers may still be walking to their slots. The
        // extra time lets them settle, and the joiner catch up, before the tight distances below
        // are checked.
        battle.Step(6);

        for (int i = 0; i < 3; i++)
        {
            Assert.True(Vector3.Distance(squads[i].Transform.Position, copies[i].Transform.Position) < 0.1f);
            // Precision 0 compares the two values rounded to whole numbers, so small differences
            // in heading between the peers pass.
            Assert.Equal(SquadFormation.Gamma(squads[i].Transform.Forward), SquadFormation.Gamma(copies[i].Transform.Forward), 0);
            foreach (var s in squads[i].Soldiers)
            {
                var there = CopyOf(battle.Joiner, s);
                Assert.True(Vector3.Distance(s.Transform.Position, there.Transform.Position) < 0.1f, $"{s.Transform.Position} vs {there.Transform.Position}");
                // The slot is worked out on the owning peer and compared in X and Z only, so
                // height does not count towards the 0.3 limit.
                var slot = s.SoldierMover.SlotPosition(squads[i]);
                Assert.True(new Vector2(slot.X - s.Transform.Position.X, slot.Z - s.Transform.Position.Z).Length() < 0.3f);
            }
            // The remote copy never steers.
            Assert.Equal(Vector3.Zero, CopyOf(battle.Joiner, squads[i].Soldiers[0]).SoldierMover.FinalTarget);
        }
    }

    [Fact]
    public void Deaths_reach_the_other_peer_and_the_last_one_removes_the_squad_there_too()
    {
        using var battle = new TwoPeerBattle();
        var squad = battle.Master.CreateSquad(131, new Vector3(30, 0, 0)); // 8 horsemen
        battle.Step(1.0);
        battle.BeginBattle();
        battle.Step(0.5);
        var copy = Copy(battle.Joiner, squad);
        var victim = squad.Soldiers[1];
        var victimThere = CopyOf(battle.Joiner, victim);
        var bodyThere = victimThere.SoldierBody!;

        battle.Master.Run(() => victim.DestroySoldier());
        battle.Step(0.5);
        Assert.True(victimThere.IsDestroyed);
        // The body outlives its soldier: the soldier object is gone on the joiner, while the body
        // stays and plays the death clip.
        Assert.False(bodyThere.IsDestroyed);
        // The first six characters are the length of "death_", so any death clip passes.
        Assert.Equal("death_", battle.Joiner.Run(() => victimThere.BodyAnimator!.CurrentClip!)[..6]);
        // The copy's list can still hold entries for destroyed soldiers, which compare equal to
        // null. They are taken out first, leaving 8 - 1 = 7.
        Assert.Equal(7, battle.Joiner.Run(() => { copy.Soldiers.RemoveAll(s => s == null); return copy.Soldiers.Count; }));
        Assert.Equal(7, squad.Soldiers.Count);

        while (squad.Soldiers.Count > 0) battle.Master.Run(() => squad.Soldiers[0].DestroySoldier());
        battle.Step(0.5);
        Assert.True(squad.IsDestroyed);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, battle.Master.Match.SquadsCount[0]);
        Assert.Equal(0, battle.Joiner.Match.SquadsCount[0]);
        // The bodies stay after the squad itself is removed, one for each of the 8 horsemen.
        Assert.Equal(8, battle.Joiner.Run(() => BodiesManager.Instance!.BodyCount));
    }

    [Fact]
    public void Bad_remote_calls_are_dropped_and_counted()
    {
        using var battle = new TwoPeerBattle();
        var squad = battle.Master.CreateSquad(101, new Vector3(30, 0, 0));
        battle.Step(1.0);
        var copy = Copy(battle.Joiner, squad);
        int before = copy.Soldiers.Count;
        // The joiner is not the squad's state authority: its calls are not sent.
        battle.Joiner.Run(() => copy.RpcSendSquadRegion(new Vector2(99, 99)));
        battle.Step(0.2);
        Assert.NotEqual(new Vector2(99, 99), squad.SelectionFrameSize);
        // A region that is no size is refused where it arrives (the wire already refuses what is not a number).
        battle.Master.Run(() => squad.RpcSendSquadRegion(new Vector2(-4, 3)));
        battle.Step(0.2);
        // The master may send for its own squad, so the call runs on both peers. Each one checks
        // the size for itself and counts its own refusal, hence 1 on either side.
        Assert.Equal(1, squad.RejectedRegionSizes);
        Assert.Equal(1, copy.RejectedRegionSizes);
        Assert.Equal(before, copy.Soldiers.Count);
    }

    [Fact]
    public void A_soldier_cannot_be_sent_into_the_other_players_squad()
    {
        using var battle = new TwoPeerBattle();
        var mine = battle.Master.CreateSquad(101, new Vector3(30, 0, 0));
        var theirs = battle.Joiner.CreateSquad(301, new Vector3(-30, 0, 0));
        battle.Step(1.0);
        var intruder = theirs.Soldiers[0];
        var mineOnJoiner = Copy(battle.Joiner, mine);
        // The joiner owns this soldier, so its call does go out; it is the master's copy that
        // refuses the join and counts it.
        battle.Joiner.Run(() => intruder.RpcConnectToSquad(mineOnJoiner.Object));
        battle.Step(1.0);
        var intruderOnMaster = CopyOf(battle.Master, intruder);
        Assert.Equal(1, intruderOnMaster.RejectedSquadJoins);
        Assert.Null(intruderOnMaster.SquadHolder);
        Assert.DoesNotContain(intruderOnMaster, mine.Soldiers);
        Assert.Equal(16, mine.Soldiers.Count);
    }

    [Fact]
    public void An_army_made_as_the_battle_timer_starts_still_joins_its_squads_on_the_other_peer()
    {
        using var battle = new TwoPeerBattle();
        // The timer events are raised before the squad exists, so its soldiers have to find their
        // squad without hearing them.
        battle.StartBattleTimer();
        var late = battle.Master.CreateSquad(102, new Vector3(30, 0, 0));
        battle.Step(1.0);
        var copy = Copy(battle.Joiner, late);
        // Same, not Equal: each soldier on the joiner must point at the joiner's own squad object.
        Assert.All(late.Soldiers, s => Assert.Same(copy, CopyOf(battle.Joiner, s).SquadHolder));
        Assert.Equal(32, copy.Soldiers.Count);
    }

    [Fact]
    public void A_squad_made_during_the_battle_is_drawn_and_sized_on_both_peers()
    {
        using var battle = new TwoPeerBattle();
        battle.BeginBattle();
        battle.Step(0.5);
        var late = battle.Master.CreateSquad(101, new Vector3(30, 0, 0));
        battle.Step(1.0);
        var copy = Copy(battle.Joiner, late);
        // The squad is made after both battle events were raised, so its size has to be worked out
        // and sent without them.
        Assert.Equal(new Vector2(10, 4), late.SelectionFrameSize);
        Assert.Equal(new Vector2(10, 4), copy.SelectionFrameSize);
        Assert.All(late.Soldiers, s => Assert.True(CopyOf(battle.Joiner, s).MeshRender!.Enabled));
        battle.Master.MoveTo(late, new Vector3(30, 0, 20));
        Assert.True(battle.StepUntil(() => late.DestinationObject == null, 30));
    }
}
