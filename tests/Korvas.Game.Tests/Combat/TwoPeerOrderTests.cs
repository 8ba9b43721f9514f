/*
 * Checks on two connected peers that a squad's shields and surrender travel from the master, which
 * creates it, to the joiner's copy, and that the joiner cannot change them. Each change is made
 * inside Run on one peer, followed by a Step so that messages can arrive before the other side is
 * read.
 */
using System.Numerics;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Squads;

namespace Korvas.Game.Tests.Combat;

public class TwoPeerOrderTests
{
    /// <summary>
    /// Finds the peer's counterpart of a behaviour by its network id. It returns null, despite the
    /// "!", when the object has not arrived, so step the battle first.
    /// </summary>
    private static T CopyOf<T>(BattlePeer peer, Korvas.Net.NetworkBehaviour original) where T : class =>
        peer.Run(() => peer.Runner.TryFindObject(original.Object.Id, out var o) ? o.GetComponent<T>() : null)!;

    [Fact]
    public void Shields_and_surrender_reach_the_other_peer_and_only_the_owner_can_give_them()
    {
        using var battle = new TwoPeerBattle();
        var squad = battle.Master.CreateSquad(101, new Vector3(30, 0, 0));
        battle.Step(1.0);
        var copy = CopyOf<MultiplayerSquadHolder>(battle.Joiner, squad);
        // In the plan phase the write is ignored.
        battle.Master.Run(() => squad.Shields.IsShieldRaised = true);
        battle.Step(0.2);
        Assert.False(copy.Shields.IsShieldRaised);

        battle.BeginBattle();
        battle.Step(0.5);
        Assert.True(battle.Master.Run(() => SquadOrder.SetShields(true).Apply(squad)));
        battle.Step(0.3);
        Assert.True(copy.Shields.IsShieldRaised);
        var remoteSoldier = CopyOf<Soldier>(battle.Joiner, squad.Soldiers[0]);
        Assert.Equal(SoldierState.IdleShieldClip, remoteSoldier.BodyAnimator!.CurrentClip);

        // The other peer can neither order the squad nor make it give up.
        Assert.False(battle.Joiner.Run(() => SquadOrder.SetShields(false).Apply(copy)));
        Assert.False(battle.Joiner.Run(() => SquadOrder.MoveTo(new Vector3(0, 0, 0)).Apply(copy)));
        // Called on the copy by a peer that does not own the squad, this must leave both sides
        // unsurrendered.
        battle.Joiner.Run(() => copy.Surrender.RpcSetSurrender());
        battle.Step(0.3);
        Assert.False(squad.Surrender.IsSurrendered);
        Assert.False(copy.Surrender.IsSurrendered);

        // The owner's surrender reaches both, and both lower the count once.
        while (!squad.Surrender.IsSurrendered) battle.Master.Run(() => squad.Soldiers[^1].DestroySoldier());
        battle.Step(0.5);
        Assert.True(copy.Surrender.IsSurrendered);
        Assert.Equal(0, battle.Master.Match.SquadsCount[0]);
        Assert.Equal(0, battle.Joiner.Match.SquadsCount[0]);
        Assert.Equal(1, CombatStats.Of(battle.Joiner.World).Surrenders(0));
        Assert.False(copy.Shields.IsShieldRaised);
        while (!squad.IsDestroyed) battle.Master.Run(() => squad.Soldiers[^1].DestroySoldier());
        // The surrender already took this squad off the count, so its destruction must leave 0 and
        // not go on to -1.
        battle.Step(0.5);
        Assert.Equal(0, battle.Joiner.Match.SquadsCount[0]);
    }
}
