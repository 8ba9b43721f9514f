using System.Numerics;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Combat;

public class MeleeFairnessTests
{
    private static bool Beaten(MultiplayerSquadHolder h) => h.IsDestroyed || h.isSquadSurrender;

    /// <summary>
    /// Two squads of one kind, mirrored across x = 0, attack each other. The player's soldiers are
    /// created first, so any edge from update order shows as a lopsided tally.
    /// </summary>
    [Fact]
    public void A_mirror_fight_is_won_by_either_side_about_half_the_time()
    {
        int player = 0, bot = 0, undecided = 0;
        for (int seed = 1; seed <= 40; seed++)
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
        Assert.True(decided >= 30, $"player {player}, bot {bot}, undecided {undecided}");
        Assert.InRange(player / (double)decided, 0.35, 0.65);
    }
}
