using System.Numerics;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Combat;

public class MeleeTests
{
    [Theory]
    [InlineData(1, 1f, 0.15f)]
    [InlineData(4, 1f, 0.75f)]
    [InlineData(7, 1f, 0.75f)]
    [InlineData(1, 0.5f, 0.575f)]
    [InlineData(2, 0.5f, 0.675f)]
    [InlineData(3, 0.5f, 0.825f)]
    [InlineData(1, 0f, 1f)]
    [InlineData(4, 0f, 1f)]
    public void The_death_chance_grows_with_opponents_and_falls_with_defence(int opponents, float defence, float chance) =>
        Assert.Equal(chance, MeleeRules.DeathChance(opponents, defence), 5);

    /// <summary>One soldier of the player's squad and one of the bot's, alone at z = 60, outside the battle phase so nobody walks.</summary>
    private sealed class Duel : IDisposable
    {
        public readonly CombatField Field = new(3);
        public readonly Soldier Player, Bot;

        public Duel(float distance)
        {
            var mine = Field.Squad(101, new Vector3(20, 0, 0));         // reach 3 m
            var theirs = Field.Squad(301, new Vector3(-20, 0, 0), bot: true); // reach 4 m
            Player = mine.Soldiers[0];
            Bot = theirs.Soldiers[0];
            Field.Peer.Run(() =>
            {
                Player.Transform.Position = new Vector3(0, 0, 60);
                Bot.Transform.Position = new Vector3(distance, 0, 60);
            });
        }

        public void Dispose() => Field.Dispose();
    }

    [Fact]
    public void Soldiers_within_one_and_a_half_metres_become_each_others_opponents()
    {
        using var d = new Duel(1.4f);
        d.Field.Peer.Run(() => d.Field.World.Random = new FixedRandom(0.999)); // nobody dies
        d.Field.Step(1.2);
        Assert.Contains(d.Bot.SoldierCombat, d.Player.SoldierCombat.Enemies);
        Assert.Contains(d.Player.SoldierCombat, d.Bot.SoldierCombat.Enemies);
        Assert.True(d.Player.SoldierCombat.InCloseCombat);
        Assert.True(d.Bot.SoldierCombat.InCloseCombat);
        Assert.Same(d.Bot.SceneObject, d.Player.SoldierCombat.CurrentEnemy);

        // He steps back out of reach of opponents: both let go at their next searches.
        d.Field.Peer.Run(() => d.Bot.Transform.Position = new Vector3(1.6f, 0, 60));
        d.Field.Step(1.1);
        Assert.Empty(d.Player.SoldierCombat.Enemies);
        Assert.False(d.Player.SoldierCombat.InCloseCombat);
        Assert.Null(d.Player.SoldierCombat.CurrentEnemy);
        Assert.Same(d.Bot.SceneObject, d.Player.SoldierMover.NearestTarget);
    }

    [Theory]
    [InlineData(1.6f, true)]   // in reach (3 m), not an opponent: the soldier steps toward him
    [InlineData(3.5f, false)]  // beyond the reach: nobody to step to
    public void A_farther_enemy_within_reach_is_the_target_to_step_toward(float distance, bool target)
    {
        using var d = new Duel(distance);
        d.Field.Step(1.2);
        Assert.Empty(d.Player.SoldierCombat.Enemies);
        Assert.False(d.Player.SoldierCombat.InCloseCombat);
        Assert.Equal(target, d.Player.SoldierMover.NearestTarget == d.Bot.SceneObject);
        // The bot's swordsman reaches 4 m.
        Assert.Same(d.Player.SceneObject, d.Bot.SoldierMover.NearestTarget);
    }

    [Fact]
    public void A_soldier_in_contact_rolls_at_once_and_then_every_three_seconds_and_searches_every_second()
    {
        using var d = new Duel(1.0f);
        d.Field.Peer.Run(() => d.Field.World.Random = new FixedRandom(0.999));
        var combat = d.Player.SoldierCombat;
        var rolls = new List<int>();
        var searches = new List<int>();
        int lastRoll = combat.RollTicksLeft, lastSearch = combat.SearchTicksLeft;
        for (int i = 1; i <= 60 * 10; i++)
        {
            d.Field.Peer.Frame(1.0 / 60);
            if (combat.RollTicksLeft > lastRoll) rolls.Add(i);
            if (combat.SearchTicksLeft > lastSearch) searches.Add(i);
            lastRoll = combat.RollTicksLeft;
            lastSearch = combat.SearchTicksLeft;
        }
        // The search that found the opponent ran in the first tick; the roll follows in the next.
        Assert.Equal(1, searches[0]);
        Assert.Equal(2, rolls[0]);
        // Counted in ticks, never drifting: 3 s and 1 s exactly.
        Assert.Equal(Enumerable.Range(0, 4).Select(k => 2 + 180 * k), rolls);
        Assert.Equal(Enumerable.Range(0, 10).Select(k => 1 + 60 * k), searches);
    }

    [Fact]
    public void Without_defence_a_soldier_dies_at_his_first_roll()
    {
        using var d = new Duel(1.0f);
        d.Field.Peer.Run(() =>
        {
            d.Field.World.Random = new FixedRandom(0.999);
            d.Player.SoldierCombat.CloseDefenceProbability = 0f;
        });
        d.Field.Step(0.2);
        Assert.True(d.Player.IsDestroyed);
        Assert.False(d.Bot.IsDestroyed);
        // His opponent let go of him.
        Assert.DoesNotContain(d.Bot.SoldierCombat.Enemies, e => e == null || e == d.Player.SoldierCombat);
        Assert.Equal(1, d.Field.Stats.Deaths(0, KillCause.Melee));
        Assert.Equal(1, d.Field.Stats.Kills(1, KillCause.Melee));
        Assert.Equal(0, d.Field.Stats.Deaths(1));
    }
}
