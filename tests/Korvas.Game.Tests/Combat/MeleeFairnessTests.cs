using System.Numerics;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Combat;

public class MeleeFairnessTests
{
    private static bool Beaten(MultiplayerSquadHolder h) => h.IsDestroyed || h.Surrender.IsSurrendered;

    /// <summary>
    /// Two squads of one kind, mirrored across x = 0, attack each other. The player's soldiers are
    /// created first, so any edge from update order shows as a lopsided tally (over enough fights that
    /// chance alone stays inside the band).
    /// </summary>
    [Fact]
    public void A_mirror_fight_is_won_by_either_side_about_half_the_time()
    {
        int player = 0, bot = 0, undecided = 0;
        for (int seed = 1; seed <= 120; seed++)
        {
            using var f = new CombatField(seed);
            var mine = f.Squad(101, new Vector3(6, 0, 0));
            var theirs = f.Squad(101, new Vector3(-6, 0, 0), bot: true);
            f.Begin();
            f.Peer.Run(() =>
            {
                Assert.True(SquadOrder.AttackSquad(theirs.SceneObject).Apply(mine));
                Assert.True(SquadOrder.AttackSquad(mine.SceneObject).Apply(theirs));
            });
            f.StepUntil(() => Beaten(mine) || Beaten(theirs), 120);
            if (Beaten(theirs) && !Beaten(mine)) player++;
            else if (Beaten(mine) && !Beaten(theirs)) bot++;
            else undecided++;
        }
        int decided = player + bot;
        Assert.True(decided >= 80, $"player {player}, bot {bot}, undecided {undecided}");
        Assert.InRange(player / (double)decided, 0.4, 0.6);
    }

    /// <summary>Once the winner is decided nobody falls any more: melee and volleys stop, so the end screen's count holds.</summary>
    [Fact]
    public void Nobody_falls_after_the_match_is_over()
    {
        using var f = new CombatField(3);
        var swords = f.Squad(101, new Vector3(6, 0, 0));
        var enemies = f.Squad(102, new Vector3(-6, 0, 0), bot: true);
        var archers = f.Squad(121, new Vector3(30, 0, 12));
        f.Begin();
        f.Peer.Run(() =>
        {
            Assert.True(SquadOrder.AttackSquad(enemies.SceneObject).Apply(swords));
            Assert.True(SquadOrder.AttackSquad(swords.SceneObject).Apply(enemies));
            Assert.True(SquadOrder.AttackSquad(enemies.SceneObject).Apply(archers));
        });
        f.StepUntil(() => enemies.Soldiers.Count < 28, 60);
        f.Peer.Match.IsMatchOver = true;
        f.Step(1.0);
        int left = enemies.Soldiers.Count + swords.Soldiers.Count;
        long volleys = f.Stats.Volleys(0);
        f.Step(10.0);
        Assert.Equal(left, enemies.Soldiers.Count + swords.Soldiers.Count);
        Assert.Equal(volleys, f.Stats.Volleys(0));
    }
}
