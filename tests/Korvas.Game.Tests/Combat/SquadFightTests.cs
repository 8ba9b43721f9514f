/*
 * Fights whole battles between two squads of 16 until one is destroyed or surrenders, then checks
 * the bookkeeping. One test runs on a single CombatField with several seeds, the other on a
 * TwoPeerBattle where each peer creates its own squad. The course of a fight hangs on random
 * rolls, so the assertions first find out who lost, or compare totals that must agree whoever
 * wins: deaths against missing men, surrenders and squad counts.
 */
using System.Numerics;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Squads;

namespace Korvas.Game.Tests.Combat;

public class SquadFightTests
{
    /// <summary>
    /// Both IsDestroyed tests come first, so Surrender is read only while both squads still exist.
    /// </summary>
    private static bool Over(MultiplayerSquadHolder a, MultiplayerSquadHolder b) =>
        a.IsDestroyed || b.IsDestroyed || a.Surrender.IsSurrendered || b.Surrender.IsSurrendered;

    /// <summary>
    /// A destroyed squad counts as 0 without its soldier list being read.
    /// </summary>
    private static int Alive(MultiplayerSquadHolder h) => h.IsDestroyed ? 0 : h.Soldiers.Count(s => s != null);

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void A_swordsman_squad_attacks_another_and_the_fight_ends_with_one_side_beaten(int seed)
    {
        using var f = new CombatField(seed);
        var rome = f.Squad(101, new Vector3(15, 0, 0));
        var barbarians = f.Squad(301, new Vector3(-15, 0, 0), bot: true);
        f.Begin();
        Assert.True(f.Peer.Run(() => SquadOrder.AttackSquad(barbarians.SceneObject).Apply(rome)));
        Assert.Same(barbarians, rome.CurrentEnemyHolder);

        // Arguments are evaluated left to right, so the message is built after the wait and shows
        // the strengths at which the fight got stuck.
        Assert.True(f.StepUntil(() => Over(rome, barbarians), 180), $"no end: {Alive(rome)} vs {Alive(barbarians)}");
        // If both squads are beaten, rome is taken as the loser and the "winner" has surrendered
        // too, a case handled separately below.
        var loser = rome.Surrender.IsSurrendered || rome.IsDestroyed ? rome : barbarians;
        var winner = loser == rome ? barbarians : rome;
        int loserSide = loser == rome ? 0 : 1;
        Assert.True(loser.IsDestroyed || loser.Surrender.IsSurrendered);
        // Both sides lost men, all of them by melee, as the summary counts them.
        Assert.Equal(16 - Alive(rome), f.Stats.Deaths(0, KillCause.Melee));
        Assert.Equal(16 - Alive(barbarians), f.Stats.Deaths(1, KillCause.Melee));
        Assert.Equal(0, f.Stats.Deaths(0, KillCause.Arrow) + f.Stats.Deaths(1, KillCause.Arrow));
        // A squad of 16 attacked on one side gives up at a quarter of its strength, 4 men, which
        // means 12 dead.
        Assert.True(f.Stats.Deaths(loserSide) >= 12, f.Stats.ToString());
        if (winner.Surrender.IsSurrendered)
        {
            // Both rolled in the same tick and both fell to their surrender share at once.
            Assert.True(f.Stats.Deaths(1 - loserSide) >= 12, f.Stats.ToString());
            Assert.Equal(1, f.Stats.Surrenders(0));
            Assert.Equal(1, f.Stats.Surrenders(1));
            return;
        }
        // A squad that was wiped out need not have surrendered, so this is checked only for one
        // that still stands.
        if (!loser.IsDestroyed)
        {
            Assert.Equal(1, f.Stats.Surrenders(loserSide));
            Assert.Equal(0, f.Peer.Match.SquadsCount[loserSide]);
        }
        // The winner gives up the attack on a squad that surrendered (the attacker only: the bot's squad had no order).
        f.Step(0.1);
        if (winner == rome) Assert.Null(rome.CurrentEnemyHolder);
        Assert.Equal(1, f.Peer.Match.SquadsCount[1 - loserSide]);
    }

    [Fact]
    public void On_two_peers_each_side_rolls_for_its_own_men_and_both_peers_count_the_same_deaths()
    {
        using var battle = new TwoPeerBattle();
        var rome = battle.Master.CreateSquad(101, new Vector3(15, 0, 0));
        var barbarians = battle.Joiner.CreateSquad(301, new Vector3(-15, 0, 0));
        battle.Step(1.0);
        battle.BeginBattle();
        battle.Step(0.5);
        // The order needs the master's own copy of the joiner's squad, found by network id. A
        // failed lookup gives null, which the next assertion reports.
        var target = battle.Master.Run(() => battle.Master.Runner.TryFindObject(barbarians.Object.Id, out var o) ? o.GetComponent<MultiplayerSquadHolder>()! : null!);
        Assert.NotNull(target);
        Assert.True(battle.Master.Run(() => SquadOrder.AttackSquad(target.SceneObject).Apply(rome)));

        Assert.True(battle.StepUntil(() => Over(rome, barbarians), 180), $"no end: {Alive(rome)} vs {Alive(barbarians)}");
        battle.Step(2.0);
        var onMaster = CombatStats.Of(battle.Master.World);
        var onJoiner = CombatStats.Of(battle.Joiner.World);
        // Two squads that gave up together may still trade blows as they part; let the last deaths arrive.
        battle.StepUntil(() => onMaster.Deaths(0) == onJoiner.Deaths(0) && onMaster.Deaths(1) == onJoiner.Deaths(1), 5);
        Assert.True(onMaster.Deaths(0) + onMaster.Deaths(1) > 0);
        foreach (int side in new[] { 0, 1 })
        {
            Assert.Equal(onMaster.Deaths(side, KillCause.Melee), onJoiner.Deaths(side, KillCause.Melee));
            Assert.Equal(onMaster.Surrenders(side), onJoiner.Surrenders(side));
        }
        // Each side's deaths are compared with the squad held by the peer that created it, not
        // with a copy.
        Assert.Equal(16 - Alive(rome), onMaster.Deaths(0));
        Assert.Equal(16 - Alive(barbarians), onJoiner.Deaths(1));
        // Both peers agree on who gave up, and on the squad counts.
        var copy = battle.Joiner.Run(() => battle.Joiner.Runner.TryFindObject(rome.Object.Id, out var o) ? o.GetComponent<MultiplayerSquadHolder>() : null);
        // The joiner may no longer have a copy if the squad was destroyed, and then there is no
        // flag to compare.
        if (copy is not null) Assert.Equal(rome.Surrender.IsSurrendered, copy.Surrender.IsSurrendered);
        Assert.Equal(battle.Master.Match.SquadsCount, battle.Joiner.Match.SquadsCount);
    }
}
