/*
 * Checks how objects of one peer show up on another: spawns, property changes, remote calls, late
 * joins, a change of master and despawns. Each test uses a PeerPair, changes objects through Spawn
 * or World.Run, and steps the shared clock so that messages can cross the in-memory server. Only
 * after such a step is the replica looked up by its network id on the other peer. The unit's
 * Events list then shows which notices and calls ran there, and in what order.
 */
using System.Numerics;

namespace Korvas.Net.Tests;

public class ReplicationTests
{
    [Fact]
    public void A_spawn_reaches_the_other_peer_with_its_set_up_values()
    {
        using var net = new PeerPair();
        var (a, b) = net.Joined();
        // A spawns the object and keeps state authority, while B is given input authority, so the
        // asserts on the replica can tell the two apart.
        var obj = a.Spawn("unit", b.Runner.LocalPlayer, (_, o) =>
        {
            var u = o.GetBehaviour<TestUnit>()!;
            u.Hp.Value = 80;
            u.Soldiers.Value = new List<int> { 4, 5, 6 };
        });
        // 0.05 seconds is three frames of 1/60 second, enough for the spawn to go through the
        // server and reach B.
        net.Step(0.05);

        var replica = b.Find(obj.Id)!;
        Assert.NotNull(replica);
        Assert.False(replica.HasStateAuthority);
        Assert.True(replica.HasInputAuthority);
        Assert.Equal(0, replica.Object.StateAuthority.PlayerId);
        Assert.Equal(80, replica.Hp.Value);
        Assert.Equal(new[] { 4, 5, 6 }, replica.Soldiers.Value);
        Assert.Equal(1, replica.SpawnedCalls);
        // Values that came with the spawn are announced on both peers alike.
        Assert.Equal(new[] { "hp=80", "soldiers=4,5,6" }, replica.Events);
        Assert.Equal(new[] { "hp=80", "soldiers=4,5,6" }, obj.GetBehaviour<TestUnit>()!.Events);
    }

    [Fact]
    public void Property_changes_replicate_in_order_and_only_from_the_state_authority()
    {
        using var net = new PeerPair();
        var (a, b) = net.Joined();
        var unit = a.Spawn("unit").GetBehaviour<TestUnit>()!;
        net.Step(0.05);
        var replica = b.Find(unit.Object.Id)!;

        a.World.Run(() =>
        {
            unit.Hp.Value = 90;
            unit.Speed.Value = float.NaN;
            unit.Hp.Value = 70;
            unit.Shield.Value = true;
            unit.Soldiers.Value.Add(3);
            // Add changes the list in place without going through the Value setter, so the change
            // has to be reported by hand.
            unit.Soldiers.MarkDirty();
        });
        net.Step(0.05);
        Assert.Equal(70, replica.Hp.Value);
        // A non-finite float travels as 0 instead of spoiling the message it is in.
        Assert.Equal(0f, replica.Speed.Value);
        Assert.True(replica.Shield.Value);
        Assert.Equal(new[] { 3 }, replica.Soldiers.Value);
        // Only the latest value of a tick travels; the notice carries no data.
        Assert.Equal(new[] { "hp=70", "shield=True", "soldiers=3" }, replica.Events);

        // A write on the other peer stays local to it.
        b.World.Run(() => replica.Hp.Value = 1);
        net.Step(0.05);
        Assert.Equal(70, unit.Hp.Value);
        Assert.Equal(1, replica.Hp.Value);
        // Zero violations means the server had nothing to refuse: B's write was held back on B
        // itself.
        Assert.Equal(0, net.Server.Counters.AuthorityViolations);
    }

    [Fact]
    public void Remote_calls_follow_source_and_target_rules_with_the_server_given_sender()
    {
        using var net = new PeerPair();
        var (a, b) = net.Joined();
        var unit = a.Spawn("unit").GetBehaviour<TestUnit>()!;
        net.Step(0.05);
        var replica = b.Find(unit.Object.Id)!;

        b.World.Run(() =>
        {
            replica.Hit.Invoke(5);          // any source, runs on the state authority
            replica.GoToBattle.Invoke();    // the same, no arguments
            replica.Say.Invoke("no", Vector3.One); // B is not the state authority: not sent
            // Player 0 is A, so the whisper shows up in A's events and not in B's own.
            replica.Whisper.InvokeFor(new PlayerRef(0), 9);
            // Point also runs on the peer that calls it. B hears its own call before A's Say has
            // travelled, which puts it first in B's list; the id prints in hexadecimal and
            // PlayerRef.None as -1.
            replica.Point.Invoke(new NetworkId(0x1000002), PlayerRef.None, new[] { 7, -8 });
        });
        a.World.Run(() =>
        {
            unit.Say.Invoke("hello", new Vector3(2, 0, 0)); // all, the sender included, at once
            unit.GameEnd.Invoke(1);                          // proxies only
        });
        // No frame has run since the calls, so only A's own Say is here. B's calls are still to
        // come, and GameEnd passes over the state authority.
        Assert.Equal(new[] { "say hello 2 from 0" }, unit.Events);
        net.Step(0.05);

        // After A's own call come B's, in the order B made them, each with sender 1.
        Assert.Equal(new[] { "say hello 2 from 0", "hit 5 from 1", "go from 1", "whisper 9 from 1", "point 1000002 -1 [7,-8] from 1" }, unit.Events);
        Assert.Equal(new[] { "point 1000002 -1 [7,-8] from 1", "say hello 2 from 0", "end 1 from 0" }, replica.Events);
        // The one refused call is B's Say, stopped before it was sent.
        Assert.Equal(1, b.Runner.Counters.RpcsRefusedLocally);
    }

    [Fact]
    public void A_late_joiner_receives_every_live_object_with_its_current_state()
    {
        using var net = new PeerPair();
        var a = net.Add("A");
        a.StartGame(PeerPair.Named("late"));
        net.Step(0.05);
        var unit = a.Spawn("unit").GetBehaviour<TestUnit>()!;
        var manager = a.Spawn("manager", default, (_, o) => o.GetBehaviour<TestUnit>()!.Shield.Value = true).GetBehaviour<TestUnit>()!;
        var gone = a.Spawn("unit");
        // All this happens before B exists, so B can learn of it only from what it is given on
        // joining: the latest values, and no trace of the despawned unit.
        a.World.Run(() =>
        {
            unit.Hp.Value = 33;
            unit.Label.Value = "archers";
            unit.Transform.Position = new Vector3(10, 0, -4);
            a.Runner.Despawn(gone);
        });
        net.Step(0.5);

        var b = net.Add("B");
        var seen = new List<string>();
        // The probe has to be added before StartGame, or it could miss the notices it is there to
        // judge.
        b.Runner.AddCallbacks(new JoinProbe(b, unit.Object.Id, seen));
        b.StartGame(PeerPair.Named("late"));
        net.Step(0.05);

        var replica = b.Find(unit.Object.Id)!;
        Assert.Equal(33, replica.Hp.Value);
        Assert.Equal("archers", replica.Label.Value);
        // The position is compared within 0.02 units, which leaves room for rounding on the way.
        Assert.True(Vector3.Distance(new Vector3(10, 0, -4), replica.Transform.Position) < 0.02f);
        Assert.True(b.Find(manager.Object.Id)!.Object.IsMasterClientObject);
        // A value set before the spawn, never changed since.
        Assert.True(b.Find(manager.Object.Id)!.Shield.Value);
        Assert.False(b.Runner.TryFindObject(gone.Id, out _));
        // The objects are there by the time the game hears it is connected.
        Assert.Equal(new[] { "connected: found", "joined 0: found", "joined 1: found" }, seen);
    }

    private sealed class JoinProbe(Peer peer, NetworkId id, List<string> seen) : INetworkRunnerCallbacks
    {
        /// <summary>
        /// Looks the object up anew at each notice, so every line tells whether it was there at
        /// that very moment.
        /// </summary>
        private string Has => peer.Runner.TryFindObject(id, out _) ? "found" : "missing";
        public void OnConnectedToServer(NetworkRunner runner) => seen.Add($"connected: {Has}");
        public void OnPlayerJoined(NetworkRunner runner, PlayerRef player) => seen.Add($"joined {player.PlayerId}: {Has}");
    }

    [Fact]
    public void When_the_master_leaves_its_master_client_objects_migrate_and_the_rest_despawn()
    {
        using var net = new PeerPair();
        var (a, b) = net.Joined();
        // Three objects with three fates when A leaves: the manager passes to B, A's unit is
        // removed, and B's own unit stays.
        var manager = a.Spawn("manager");
        var unit = a.Spawn("unit");
        var bUnit = b.Spawn("unit");
        a.World.Run(() => manager.GetBehaviour<TestUnit>()!.Hp.Value = 12);
        net.Step(0.1);
        // Both replicas are fetched before the shutdown, so the later asserts show that the same
        // manager object lives on rather than a fresh copy.
        var managerOnB = b.Find(manager.Id)!;
        var unitOnB = b.Find(unit.Id)!;

        a.World.Run(() => a.Runner.Shutdown());
        net.Step(0.1);

        Assert.True(b.Runner.IsMasterClient);
        // B is told who the new master is before it is told that player 0 has left.
        Assert.Equal(new[] { "master 1", "left 0" }, b.Recorder.Lines.TakeLast(2));
        Assert.True(managerOnB.HasStateAuthority);
        Assert.Equal(12, managerOnB.Hp.Value);
        Assert.True(unitOnB.SceneObject.IsDestroyed);
        // B never held state authority over A's unit, so the unit is despawned without it.
        Assert.False(unitOnB.DespawnedHadState);
        Assert.True(b.Runner.TryFindObject(bUnit.Id, out _));

        // The new master writes the migrated object, and a new joiner sees its writes.
        b.World.Run(() => managerOnB.Hp.Value = 13);
        var c = net.Add("C");
        c.StartGame(PeerPair.Named("room"));
        net.Step(0.1);
        Assert.Equal(13, c.Find(manager.Id)!.Hp.Value);
        Assert.Equal(1, c.Find(manager.Id)!.Object.StateAuthority.PlayerId);
        // C takes the freed number 0, yet B stays master as player 1: being master does not follow
        // from having the lowest number.
        Assert.Equal(0, c.Runner.LocalPlayer.PlayerId);
        Assert.False(c.Runner.IsMasterClient);
    }

    [Fact]
    public void Despawn_reaches_the_other_peer_and_only_the_authority_may_despawn()
    {
        using var net = new PeerPair();
        var (a, b) = net.Joined();
        var obj = a.Spawn("unit");
        net.Step(0.05);
        var replica = b.Find(obj.Id)!;
        // B lacks state authority, so this call must leave the object alive on both peers.
        b.World.Run(() => b.Runner.Despawn(replica.Object));
        net.Step(0.05);
        Assert.False(obj.SceneObject.IsDestroyed);
        Assert.False(replica.SceneObject.IsDestroyed);

        // Destroying the scene object on the authority despawns it too.
        a.World.Run(() => a.World.Destroy(obj.SceneObject));
        net.Step(0.05);
        Assert.True(replica.SceneObject.IsDestroyed);
        // The server drops the object from its own count too; Single also requires that there is
        // exactly one session.
        Assert.Equal(0, net.Server.Sessions.Single().ObjectCount);
    }
}
