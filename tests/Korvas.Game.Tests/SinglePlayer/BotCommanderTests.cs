/*
 * Checks when bot squads give their first orders, which squad they pick as a target and when their
 * shields go up or down. Each test builds a Field, creates squads for both sides through it, steps
 * half a second, calls BeginBattle and then steps to the moments it asserts. The Field owns the
 * world, so it is disposed at the end of the test. Work on the world goes through Peer.Run, and
 * time only moves when Peer.Step is called.
 */
using System.Numerics;
using Korvas.Game.Armies;
using Korvas.Game.Bot;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Squads;

namespace Korvas.Game.Tests.SinglePlayer;

public class BotCommanderTests
{
    private sealed class Field : IDisposable
    {
        public Field(int seed = 5)
        {
            Peer = new BattlePeer("bot", seed, wall: false);
            Peer.StartSingle();
            Spawner = Peer.Run(() => Peer.World.CreateObject("Spawn").AddComponent<SquadSpawner>());
        }

        public BattlePeer Peer { get; }
        public SquadSpawner Spawner { get; }

        /// <summary>
        /// Places a squad on the ground plane at y = 0. The ai flag decides whether the squad
        /// belongs to the bot or to the player.
        /// </summary>
        public MultiplayerSquadHolder Squad(int id, float x, float z, bool ai) => Peer.Run(() => Spawner.CreateSquad(new Vector3(x, 0, z), id, ai)!);

        /// <summary>
        /// Only for squads that carry the commander component, which here are those created with
        /// ai: true.
        /// </summary>
        public static SinglePlayerAILogic Bot(MultiplayerSquadHolder h) => h.GetComponent<SinglePlayerAILogic>()!;

        public void Lose(MultiplayerSquadHolder h) => Peer.Run(() => h.Squad!.Despawn());

        public void Dispose() => Peer.Dispose();
    }

    [Fact]
    public void Each_bot_squad_first_acts_between_two_and_twelve_seconds_into_the_battle_then_at_most_once_a_second()
    {
        using var f = new Field();
        f.Squad(101, 60, 0, ai: false);
        var bots = Enumerable.Range(0, 5).Select(i => f.Squad(301, -60, -40 + 20 * i, ai: true)).ToList();
        f.Peer.Step(0.5);
        // Read after the warm-up half second, because FirstDecisionTime is on the world's clock
        // and has to be measured from the start of the battle.
        double start = f.Peer.Run(() => f.Peer.World.Time.Time);
        f.Peer.BeginBattle();
        // 1.9 s stays just under the two-second minimum. The 10.3 s that follow bring the battle
        // to 12.2 s, past the latest first decision with 0.2 s to spare.
        f.Peer.Step(1.9);
        Assert.All(bots, b => Assert.Equal(0, Field.Bot(b).OrdersGiven));
        f.Peer.Step(10.3);
        var first = bots.Select(b => Field.Bot(b).FirstDecisionTime - start).ToList();
        Assert.All(first, t => Assert.InRange(t, 2.0, 12.2));
        // Five different times show that the squads are spread out and do not all decide in the
        // same tick.
        Assert.Equal(5, first.Distinct().Count());
        // Each order goes to the only player squad once; while it stays the destination nothing new is ordered.
        f.Peer.Step(5);
        Assert.All(bots, b =>
        {
            Assert.Equal(1, Field.Bot(b).OrdersGiven);
            Assert.Equal("squad_Hastati_player0", b.DestinationObject!.Name);
        });
    }

    [Fact]
    public void Shields_go_up_against_archers_and_come_down_only_with_the_next_new_order_after_the_last_archers_are_gone()
    {
        using var f = new Field();
        // From the swordsmen at (-30, 0) the distances are 40 to near, about 76 to the archers and
        // about 104 to far. Near is therefore the first target, and far is the only one left once
        // the other two are out.
        var near = f.Squad(101, 10, 0, ai: false);
        var archers = f.Squad(121, 40, 30, ai: false);
        var far = f.Squad(102, 70, -30, ai: false);
        var swords = f.Squad(301, -30, 0, ai: true);
        var riders = f.Squad(331, -30, 20, ai: true);
        var bowmen = f.Squad(321, -30, -20, ai: true);
        f.Peer.Step(0.5);
        f.Peer.BeginBattle();
        f.Peer.Step(12.5);

        Assert.Same(near.SceneObject, swords.DestinationObject);
        Assert.True(swords.Shields.IsShieldRaised);
        Assert.True(Field.Bot(swords).IsSquadHaveShield);
        Assert.False(Field.Bot(riders).IsSquadHaveShield);
        Assert.False(riders.Shields.IsShieldRaised);
        Assert.False(bowmen.Shields.IsShieldRaised);
        // The bot's own archers have no destination object at this point, unlike the swordsmen.
        Assert.Null(bowmen.DestinationObject);

        // The archers go, but the nearest squad is still the destination: no order, shields stay up.
        f.Lose(archers);
        // Long enough for more than one decision at one a second, so the emptied archer list has
        // been seen while the shields stay up.
        f.Peer.Step(2.5);
        Assert.True(swords.Shields.IsShieldRaised);
        Assert.Empty(Field.Bot(swords).ArcherSquads);

        // Its target surrenders: the next decision picks the next nearest and lowers the shields.
        near.Surrender.IsSurrendered = true;
        f.Peer.Step(1.5);
        Assert.Same(far.SceneObject, swords.DestinationObject);
        Assert.False(swords.Shields.IsShieldRaised);
        // The riders gave up in the meantime (the archers thinned them): a surrendered squad is left to retreat.
        if (riders.Surrender.IsSurrendered) Assert.NotSame(far.SceneObject, riders.DestinationObject);
        else Assert.Same(far.SceneObject, riders.DestinationObject);
    }

    [Fact]
    public void With_no_player_squad_left_the_commander_gives_no_orders()
    {
        using var f = new Field();
        var only = f.Squad(101, 30, 0, ai: false);
        var bot = f.Squad(301, -30, 0, ai: true);
        f.Peer.Step(0.5);
        f.Peer.BeginBattle();
        // The only target goes before the two-second minimum, so no order can have been given yet.
        // The 14 s that follow cover the latest first decision.
        f.Lose(only);
        f.Peer.Step(14);
        Assert.Equal(0, Field.Bot(bot).OrdersGiven);
        Assert.Empty(Field.Bot(bot).AllPlayerSquads);
        Assert.Null(bot.DestinationObject);
    }
}
