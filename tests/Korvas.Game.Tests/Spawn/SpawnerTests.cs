/*
 * Tests how the spawner turns a squad kind and a point into a squad: row numbering, soldier
 * positions, facing, layers, colours and the bot's commander. The formation arithmetic is tested
 * through static methods without a world. Most other tests run on a started single peer, and the
 * last uses two peers to see the same squad from both sides.
 */
using System.Numerics;
using Korvas.Game.Armies;
using Korvas.Game.Bot;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Squads;

namespace Korvas.Game.Tests.Spawn;

public class SpawnerTests
{
    /// <summary>
    /// Hands the peer to the caller, who must dispose it. The session is started before the spawner
    /// is added, since squads are network objects. The wall is left out because it covers X from -2
    /// to 2, where some tests place squads.
    /// </summary>
    private static (BattlePeer Peer, SquadSpawner Spawner) SinglePeer()
    {
        var peer = new BattlePeer("spawner", 3, wall: false);
        peer.StartSingle();
        var spawner = peer.Run(() => peer.World.CreateObject("Spawn").AddComponent<SquadSpawner>());
        return (peer, spawner);
    }

    /// <summary>
    /// Only full rows are counted, and an even count skips row 0: 16 in 8 columns gives rows 1 and
    /// -1. Thirty gives three full rows, 1, 0 and -1, and the six soldiers left over stay in row
    /// -1.
    /// </summary>
    [Theory]
    // soldiers, columns, then the row of each index group (first index, last index, row)
    [InlineData(16, 8, new[] { 0, 7, 1, 8, 15, -1 })]
    [InlineData(32, 8, new[] { 0, 7, 2, 8, 15, 1, 16, 23, -1, 24, 31, -2 })]
    [InlineData(30, 8, new[] { 0, 7, 1, 8, 15, 0, 16, 29, -1 })]
    public void Rows_are_numbered_outward_from_the_middle(int soldiers, int columns, int[] groups)
    {
        for (int g = 0; g < groups.Length; g += 3)
            for (int i = groups[g]; i <= groups[g + 1]; i++)
                Assert.Equal(groups[g + 2], SquadSpawner.CalculateRowPosition(i, soldiers, columns));
    }

    [Fact]
    public void Thirty_soldiers_in_eight_columns_put_two_back_row_groups_on_the_same_points()
    {
        var spawn = new Vector3(85, 0, 0);
        Vector3 At(int i) => SquadSpawner.SoldierPositionAtCreate(8, (i % 8, SquadSpawner.CalculateRowPosition(i, 30, 8)), -90f, spawn);
        // Soldiers i and i + 8 have the same column, i % 8, and both are in row -1: 16 and 24 are
        // both in column 0.
        for (int i = 16; i <= 21; i++) Assert.Equal(At(i), At(i + 8));
    }

    [Fact]
    public void A_squad_of_sixteen_on_the_bottom_side_stands_in_two_rows_facing_the_centre()
    {
        var (peer, spawner) = SinglePeer();
        using var _ = peer;
        var holder = peer.Run(() => spawner.CreateSquad(new Vector3(85, 0, 0), 101, isAI: false))!;
        Assert.Equal("squad_Hastati_player0", holder.SceneObject.Name);
        Assert.Equal(16, holder.Soldiers.Count);
        Assert.Equal(-90f, SquadFormation.Gamma(holder.Transform.Forward), 2);
        for (int i = 0; i < 16; i++)
        {
            var s = holder.Soldiers[i];
            Assert.Equal(i, s.SoldierMover.SoldierIndexRaw);
            // The squad faces -X, so its front row, indexes 0 to 7, stands half a metre nearer the
            // centre than the spawn point, and the back row half a metre behind it.
            Assert.Equal(i < 8 ? 84.5f : 85.5f, s.Transform.Position.X, 3);
            // Columns are 1 m apart and centred on the squad: index 10 is in column 2, at Z -1.5.
            Assert.Equal(-3.5f + i % 8, s.Transform.Position.Z, 3);
            Assert.Equal(BattleLayers.PlayerSoldierLayer, s.SceneObject.Layer);
            Assert.Equal(peer.Match.LocalPlayerColor, s.SoldierColor);
            Assert.Equal(0.5f, s.SoldierCombat.CloseDefenceProbability, 3);
        }
        Assert.Null(holder.GetComponent<SinglePlayerAILogic>());
        Assert.Equal(101, holder.Squad!.NetworkedSquadType);
    }

    /// <summary>
    /// Only an X above zero faces -90; zero itself counts with the negative side, which the first
    /// two cases pin down.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(0.01f, -90f)]
    [InlineData(-40f, 90f)]
    public void A_squad_is_created_facing_the_centre_line(float x, float gamma)
    {
        var (peer, spawner) = SinglePeer();
        using var _ = peer;
        var holder = peer.Run(() => spawner.CreateSquad(new Vector3(x, 0, 0), 301, isAI: false))!;
        Assert.Equal(gamma, SquadFormation.Gamma(holder.Transform.Forward), 2);
        // The target rotation has to agree with the facing the squad was created with.
        Assert.Equal(gamma, SquadFormation.Gamma(Facing.Forward(holder.TargetRotation)), 2);
    }

    [Fact]
    public void A_bot_squad_gets_the_enemy_layer_the_bot_colour_and_a_commander()
    {
        var (peer, spawner) = SinglePeer();
        using var _ = peer;
        var holder = peer.Run(() => spawner.CreateSquad(new Vector3(-85, 0, 0), 221, isAI: true))!;
        Assert.True(holder.AISquad);
        Assert.True(holder.Squad!.AISquad);
        Assert.Same(holder, holder.GetComponent<SinglePlayerAILogic>()!.SquadHolder);
        Assert.All(holder.Soldiers, s =>
        {
            Assert.Equal(BattleLayers.EnemySoldierLayer, s.SceneObject.Layer);
            Assert.Equal(peer.Match.AIcolor, s.SoldierColor);
        });
        peer.Step(0.1);
        // The bot's squads are counted at index 1, the place the joiner's squads take in a
        // two-player fight.
        Assert.Equal(new[] { 0, 1 }, peer.Match.SquadsCount);
    }

    [Fact]
    public void A_kind_outside_the_catalogue_creates_nothing()
    {
        var (peer, spawner) = SinglePeer();
        using var _ = peer;
        // Counting the world's objects before and after shows that a refused squad leaves nothing
        // half-made behind.
        int before = peer.Run(() => peer.World.Objects.Count);
        Assert.Null(peer.Run(() => spawner.CreateSquad(new Vector3(80, 0, 0), 999, isAI: false)));
        Assert.Equal(before, peer.Run(() => peer.World.Objects.Count));
        Assert.Equal(1, spawner.RefusedSquads);
    }

    [Fact]
    public void In_a_two_player_fight_the_joiners_squad_is_his_on_both_peers_and_its_soldiers_pick_their_own_layer()
    {
        using var battle = new TwoPeerBattle();
        var spawner = battle.Joiner.Run(() => battle.Joiner.World.CreateObject("Spawn").AddComponent<SquadSpawner>());
        var holder = battle.Joiner.Run(() => spawner.CreateSquad(new Vector3(-80, 0, 10), 202, isAI: false))!;
        // The squad has to travel over the session before the master can count it or see its
        // soldiers.
        battle.Step(1);
        Assert.Equal("squad_Hoplites_player1", holder.SceneObject.Name);
        Assert.Equal(1, battle.Master.Match.SquadsCount[1]);
        Assert.All(holder.Soldiers, s =>
        {
            Assert.Equal(BattleLayers.PlayerSoldierLayer, s.SceneObject.Layer);
            Assert.Equal(battle.Joiner.Match.Player1Color, s.SoldierColor);
        });
        // The same 32 soldiers are on the player layer for the joiner and on the enemy layer here,
        // so the layer is decided on each peer and not copied from the owner.
        Assert.Equal(32, battle.Master.Run(() => battle.Master.World.FindObjectsOfType<Soldier>().Count(s => s.SceneObject.Layer == BattleLayers.EnemySoldierLayer)));
    }
}
