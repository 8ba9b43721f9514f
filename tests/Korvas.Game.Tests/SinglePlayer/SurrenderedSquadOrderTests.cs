using System.Numerics;
using Korvas.Game.Armies;
using Korvas.Game.Bot;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Squads;

namespace Korvas.Game.Tests.SinglePlayer;

public class SurrenderedSquadOrderTests
{
    /// <summary>
    /// A surrendered squad takes no order from any source: its bot commander (either side's, as the
    /// autopilot plays the player's) leaves it alone, and its archers never take a target again.
    /// </summary>
    [Theory]
    [InlineData(301, 121, true)]   // the bot's swordsmen against the player's archers
    [InlineData(321, 101, true)]   // the bot's archers
    [InlineData(121, 301, false)]  // the player's archers under the autopilot's commander
    public void A_surrendered_squad_is_never_commanded_again(int squadID, int enemyID, bool bot)
    {
        using var peer = new BattlePeer("surrender-orders", 5, wall: false);
        peer.StartSingle();
        var spawner = peer.Run(() => peer.World.CreateObject("Spawn").AddComponent<SquadSpawner>());
        float x = bot ? -30 : 30;
        var squad = peer.Run(() => spawner.CreateSquad(new Vector3(x, 0, 0), squadID, bot)!);
        var enemy = peer.Run(() => spawner.CreateSquad(new Vector3(-x, 0, 0), enemyID, !bot)!);
        var commander = peer.Run(() =>
        {
            var logic = squad.GetComponent<SinglePlayerAILogic>() ?? squad.SceneObject.AddComponent<SinglePlayerAILogic>();
            logic.SquadHolder = squad;
            logic.CommandsPlayerSide = !bot;
            return logic;
        });
        peer.Step(0.5);
        peer.BeginBattle();
        Assert.True(peer.World.StepUntil(() => commander.OrdersGiven > 0, 13));
        peer.Run(squad.Surrender.RpcSetSurrender);
        Assert.True(squad.Surrender.IsSurrendered);
        var retreat = squad.DestinationObject!.Transform.Position;
        int orders = commander.OrdersGiven;

        peer.Step(5);
        Assert.Equal(orders, commander.OrdersGiven);
        Assert.Equal(retreat, squad.DestinationObject!.Transform.Position);
        Assert.Null(squad.SquadDistanceController?.EnemySquadHolder);
        Assert.False(squad.Shields.IsShieldRaised);
        // Every source refuses the same way.
        Assert.False(peer.Run(() => SquadOrder.AttackSquad(enemy.SceneObject).Apply(squad)));
        Assert.False(peer.Run(() => SquadOrder.SetShields(true).Apply(squad)));
        Assert.Null(squad.SquadDistanceController?.EnemySquadHolder);
    }
}
