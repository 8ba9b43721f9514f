/*
 * Plays whole sessions between peers and a real session server over loopback UDP, from joining
 * through play to refusal, shutdown and restart. Peers advance only while UdpPeers.StepUntil or
 * Run is looping, so a test starts an action and then steps until a condition holds instead of
 * waiting a fixed time. StartGame leaves its task in the peer's Start, and Result is read after
 * that has completed. Callbacks show up as text lines in the peer's Recorder.
 */
using System.Numerics;
using Korvas.Net.Server;

namespace Korvas.Net.Tests;

public class UdpTests
{
    [Fact]
    public void Two_worlds_play_over_real_udp_and_survive_the_master_leaving()
    {
        using var net = new UdpPeers();
        var a = net.Add("A");
        var b = net.Add("B");
        a.StartGame(PeerPair.Named("udp"));
        // A must be in before B starts; the player id of 1 expected for B and A's role as first
        // master rest on this order.
        Assert.True(net.StepUntil(() => a.Start!.IsCompleted));
        Assert.True(a.Result.Ok, a.Result.ErrorMessage);
        b.StartGame(PeerPair.Named("udp"));
        Assert.True(net.StepUntil(() => b.Start!.IsCompleted));
        Assert.True(b.Result.Ok, b.Result.ErrorMessage);
        Assert.Equal(1, b.Runner.LocalPlayer.PlayerId);

        var manager = a.Spawn("manager");
        // Hp is set in the spawn callback, so 77 has to arrive with the object itself: the test
        // checks it as soon as B finds the replica, with no further wait for an update.
        var unit = a.Spawn("unit", b.Runner.LocalPlayer, (_, o) => o.GetBehaviour<TestUnit>()!.Hp.Value = 77);
        var bUnit = b.Spawn("unit");
        Assert.True(net.StepUntil(() => b.Find(unit.Id) is not null && a.Find(bUnit.Id) is not null));
        var replica = b.Find(unit.Id)!;
        Assert.Equal(77, replica.Hp.Value);
        Assert.True(replica.HasInputAuthority);

        a.World.Run(() => unit.GetBehaviour<TestUnit>()!.Shield.Value = true);
        b.World.Run(() => replica.Hit.Invoke(3));
        // Covers both directions: the shield state goes from A to B, and the RPC goes from B to A
        // as state authority, where "from 1" is B's player id.
        Assert.True(net.StepUntil(() => replica.Shield.Value && unit.GetBehaviour<TestUnit>()!.Events.Contains("hit 3 from 1")));

        // Move for a second; the replica follows, a little behind.
        net.Run(1.0, () => a.World.Run(() => unit.Transform.Position += new Vector3(0.05f, 0, 0)));
        Assert.True(net.StepUntil(() => Vector3.Distance(unit.Transform.Position, replica.Transform.Position) < 0.02f));

        a.World.Run(() => a.Runner.Shutdown());
        // B's input authority does not keep A's unit alive: it goes with its state authority. The
        // manager stays and passes to B as the new master, and B's own unit is untouched.
        Assert.True(net.StepUntil(() => b.Runner.IsMasterClient && replica.SceneObject.IsDestroyed));
        var managerOnB = b.Find(manager.Id)!;
        Assert.True(managerOnB.HasStateAuthority);
        Assert.True(b.Runner.TryFindObject(bUnit.Id, out _));
        Assert.Equal(0, net.Host.Read(s => s.Counters.Dropped));
    }

    [Fact]
    public void Refusals_and_shutdown_reasons_reach_clients_over_udp()
    {
        // The refused old client must not use up one of the two places, since A and B both have to
        // fit afterwards.
        using var net = new UdpPeers(new SessionServerOptions { MaxUsers = 2, AcceptedAppVersions = new[] { "1.0.0" } });
        var old = net.Add("old");
        old.StartGame(new StartGameArgs { GameMode = GameMode.Shared, SessionName = "x", AppVersion = "0.9.0" });
        Assert.True(net.StepUntil(() => old.Start!.IsCompleted));
        Assert.Equal(ShutdownReason.VersionMismatch, old.Result.ShutdownReason);

        var a = net.Add("A");
        var b = net.Add("B");
        a.StartGame(PeerPair.Named("x"));
        // A and B sit in different sessions, so C is turned away from "x" by the server's user
        // limit and not because the session is full.
        b.StartGame(PeerPair.Named("y"));
        Assert.True(net.StepUntil(() => a.Start!.IsCompleted && b.Start!.IsCompleted));
        var c = net.Add("C");
        c.StartGame(PeerPair.Named("x"));
        Assert.True(net.StepUntil(() => c.Start!.IsCompleted));
        Assert.Equal(ShutdownReason.MaxCcuReached, c.Result.ShutdownReason);

        net.Host.Stop();
        Assert.True(net.StepUntil(() => !a.Runner.IsRunning && !b.Runner.IsRunning));
        Assert.Equal("shutdown ServerShutdown", a.Recorder.Lines[^1]);
        Assert.Equal("shutdown ServerShutdown", b.Recorder.Lines[^1]);
    }

    [Fact]
    public void A_third_peer_hears_the_session_is_full_over_udp()
    {
        using var net = new UdpPeers();
        var peers = new[] { net.Add("A"), net.Add("B"), net.Add("C") };
        // The peers join one after another, so A's session already exists when B looks for a
        // random one.
        foreach (var p in peers)
        {
            p.StartGame(PeerPair.Random(7));
            Assert.True(net.StepUntil(() => p.Start!.IsCompleted));
        }
        Assert.Equal(peers[0].Runner.SessionInfo.Name, peers[1].Runner.SessionInfo.Name);
        var d = net.Add("D");
        // Asks by name for the session that A and B share, which leaves no way to be placed in
        // another one.
        d.StartGame(PeerPair.Named(peers[0].Runner.SessionInfo.Name, "fast"));
        Assert.True(net.StepUntil(() => d.Start!.IsCompleted));
        Assert.Equal(ShutdownReason.GameIsFull, d.Result.ShutdownReason);
    }

    [Fact]
    public void No_server_at_the_address_ends_the_start_with_a_connection_reason()
    {
        using var net = new UdpPeers();
        int deadPort;
        // Binding to port 0 makes the system pick a free port, and closing the probe at once
        // leaves nothing listening there.
        using (var probe = new System.Net.Sockets.UdpClient(0)) deadPort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var p = net.Add(new Peer("lost", () => new Korvas.Net.Transport.UdpClientTransport("127.0.0.1", deadPort, connectTimeoutMs: 1000)));
        p.StartGame(PeerPair.Named("nowhere"));
        Assert.True(net.StepUntil(() => p.Start!.IsCompleted));
        Assert.False(p.Result.Ok);
        // A closed UDP port may be reported by the system or just stay silent, so both reasons are
        // accepted; the prefix checked below fits either.
        Assert.Contains(p.Result.ShutdownReason, new[] { ShutdownReason.ConnectionTimeout, ShutdownReason.ConnectionFailed });
        Assert.StartsWith("failed Connection", p.Recorder.Lines[0]);
    }

    [Fact]
    public void A_transport_that_cannot_start_fails_the_start_instead_of_throwing()
    {
        // The exception comes from the transport factory. It has to turn into a failed result,
        // followed by the two callbacks in this order.
        using var p = new Peer("bad", () => throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.AddressNotAvailable));
        var start = p.StartGame(PeerPair.Named("x"));
        Assert.Equal(ShutdownReason.ConnectionFailed, Peer.Done(start).ShutdownReason);
        Assert.Equal(new[] { "failed ConnectionFailed", "shutdown ConnectionFailed" }, p.Recorder.Lines);
    }

    [Fact]
    public void A_peer_may_leave_and_start_again_from_inside_a_callback()
    {
        using var net = new UdpPeers();
        var a = net.Add("A");
        var b = net.Add("B");
        a.StartGame(PeerPair.Named("again"));
        Assert.True(net.StepUntil(() => a.Start!.IsCompleted));
        b.StartGame(PeerPair.Named("again"));
        Assert.True(net.StepUntil(() => b.Start!.IsCompleted));
        // Stays null until B's callback runs; the pattern in StepUntil below is false for null, so
        // waiting can begin before the restart exists.
        Task<StartGameResult>? restart = null;
        // The room flow: the opponent left, so shut down (not awaited) and look for a new fight at once.
        b.Runner.AddCallbacks(new OnLeft(() =>
        {
            _ = b.Runner.Shutdown();
            restart = b.Runner.StartGame(PeerPair.Random(3));
        }));
        a.World.Run(() => a.Runner.Shutdown());
        Assert.True(net.StepUntil(() => restart is { IsCompleted: true }));
        Assert.True(Peer.Done(restart!).Ok);
        Assert.True(b.Runner.IsMasterClient);
        Assert.Equal(1, b.Runner.SessionInfo.PlayerCount);
        Assert.Equal(0, b.World.ErrorCount);
        // The session B left must be gone from the server, so the new one is the only one counted.
        Assert.Equal(1, net.Host.Read(s => s.SessionCount));
    }

    /// <summary>
    /// Implements one callback and leaves the others to the interface's defaults; the action runs
    /// inside the runner's own callback, which is the case under test.
    /// </summary>
    private sealed class OnLeft(Action action) : INetworkRunnerCallbacks
    {
        public void OnPlayerLeft(NetworkRunner runner, PlayerRef player) => action();
    }
}
