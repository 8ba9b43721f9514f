/*
 * Checks what happens to players, units and authority when one peer of a running fight loses its
 * link, restarts, stays away too long or leaves on purpose. Each test starts from Fight, and those
 * about a lost link then call CutOff, which makes that peer's proxy drop traffic and waits until
 * the other side has taken over. Restart goes on from there with a new peer that presents the old
 * one's ticket. Skip moves only the server's clock, while the peers' frames run in real time.
 * Outcomes are read from the recorders' lines, the server's counters and the objects each peer can
 * find.
 */
using System.Diagnostics;
using Korvas.Net.Server;
using Korvas.Net.Transport;
using Korvas.Testing.Faults;

namespace Korvas.Net.Tests;

/// <summary>
/// A dropped link under a running fight, over the real UDP session server, each peer behind a fault
/// proxy of its own. The server's clock runs in real time but a test may move it on, so a hold of
/// 30 s is crossed without waiting for it.
/// </summary>
public sealed class RejoinTests : IDisposable
{
    /// <summary>
    /// With the manager, a full fight has 2 * 3 + 1 = 7 objects. After one despawn 2 * Units = 6
    /// are left, the number the tests wait for in ServerHolds.
    /// </summary>
    private const int Units = 3;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly List<UdpFaultProxy> proxies = new();
    private readonly UdpPeers net;
    /// <summary>
    /// Seconds added to real time in the server's clock. It goes through Volatile because the clock
    /// delegate may be called on another thread than the test's.
    /// </summary>
    private double skipped;

    public RejoinTests()
    {
        // The link time-outs are the usual 5 s, so a loaded machine drops no healthy link; only the cut one goes.
        var options = new SessionServerOptions { ReconnectHoldSeconds = 30, IdleTimeoutSeconds = 600 };
        // The idle limit of 600 s lies far above the longest skip, 31 s, so a moved clock can pass
        // the 30 s hold without coming near it.
        net = new UdpPeers(options, () => watch.Elapsed.TotalSeconds + Volatile.Read(ref skipped));
    }

    public void Dispose()
    {
        // The peers and the server go first, while the proxies between them still stand.
        net.Dispose();
        foreach (var p in proxies) p.Dispose();
    }

    /// <summary>
    /// The plain read is enough here, as only the test's own thread writes the field.
    /// </summary>
    private void Skip(double seconds) => Volatile.Write(ref skipped, skipped + seconds);

    /// <summary>
    /// Gives the peer a proxy that no other peer uses, so a fault set on it cuts this peer alone.
    /// The factory takes the proxy's port, so any transport the peer makes goes the same way.
    /// </summary>
    private (Peer Peer, UdpFaultProxy Proxy) Through(string name)
    {
        var proxy = new UdpFaultProxy("127.0.0.1", net.Port);
        proxies.Add(proxy);
        var peer = net.Add(new Peer(name, () => new UdpClientTransport("127.0.0.1", proxy.Port, disconnectTimeoutMs: 5000, connectTimeoutMs: 20_000)));
        return (peer, proxy);
    }

    /// <summary>
    /// The ids are those from the spawn and stay listed after a despawn; a test sees that a unit is
    /// gone when Find gives null for its id.
    /// </summary>
    private sealed record Side(Peer Peer, UdpFaultProxy Proxy, List<NetworkId> Units);

    /// <summary>A fight: A made the session and closed it, each side has its units, both see all of them.</summary>
    private (Side A, Side B, NetworkId Manager) Fight()
    {
        var (a, pa) = Through("A");
        var (b, pb) = Through("B");
        // A must have finished starting before B begins: the tests count on A being player 0 and
        // the first master, and on B being player 1.
        a.StartGame(PeerPair.Named("fight"));
        Assert.True(net.StepUntil(() => a.Start!.IsCompleted));
        Assert.True(a.Result.Ok, a.Result.ErrorMessage);
        b.StartGame(PeerPair.Named("fight"));
        Assert.True(net.StepUntil(() => b.Start!.IsCompleted));
        Assert.True(b.Result.Ok, b.Result.ErrorMessage);
        var manager = a.Spawn("manager").Id;
        var aUnits = Enumerable.Range(0, Units).Select(_ => a.Spawn("unit").Id).ToList();
        var bUnits = Enumerable.Range(0, Units).Select(_ => b.Spawn("unit").Id).ToList();
        // Closed before any cut, so the returns in these tests are made into a session that is no
        // longer open.
        a.World.Run(() => a.Runner.SessionInfo.IsOpen = false);
        // Nothing may be cut before both sides have everything, or a unit missing later could
        // simply never have arrived.
        Assert.True(net.StepUntil(() => !b.Runner.SessionInfo.IsOpen && b.Find(manager) is not null
            && aUnits.All(id => b.Find(id) is not null) && bUnits.All(id => a.Find(id) is not null)));
        return (new Side(a, pa, aUnits), new Side(b, pb, bUnits), manager);
    }

    /// <summary>Waits until the server's copy has the staying peer's decisions (its object count), before anyone asks for it.</summary>
    private void ServerHolds(int objects) =>
        Assert.True(net.StepUntil(() => net.Host.Read(s => s.Sessions.Single().ObjectCount) == objects));

    /// <summary>
    /// Counts by id, so the seer may also be a restarted peer that took no part in the original
    /// fight.
    /// </summary>
    private static int Count(Peer seer, Side of) => of.Units.Count(id => seer.Find(id) is not null);

    /// <summary>Cuts a side off and waits until the server holds its place and the other side holds its units.</summary>
    private void CutOff(Side gone, Side stays)
    {
        gone.Proxy.Fault = Fault.Drop;
        var player = gone.Peer.Runner.LocalPlayer;
        // A unit the staying peer can't find counts as settled; one it does find must be under its
        // authority. The limit is 60 s, as a cut shows only after the link's time-out.
        Assert.True(net.StepUntil(() => stays.Peer.Runner.IsPlayerAway(player, out _)
            && gone.Units.All(id => stays.Peer.Find(id) is not { } u || u.HasStateAuthority), 60),
            string.Join(", ", stays.Peer.Recorder.Lines));
        Assert.Equal(1, net.Host.Read(s => s.Counters.PlacesHeld));
    }

    [Fact]
    public void Both_directions_blocked_mid_fight_the_fight_goes_on_and_both_agree_after()
    {
        var (a, b, _) = Fight();
        CutOff(b, a);
        // B notices the cut by itself, not through the server, so this is a wait of its own.
        Assert.True(net.StepUntil(() => b.Peer.Runner.IsReconnecting));
        Assert.True(b.Peer.Runner.IsRunning, "the lost peer stays in its battle while it reconnects");

        // A decides for B's units while B is away: one is hurt, one dies; B's own write meanwhile never counts.
        a.Peer.World.Run(() =>
        {
            // Units start at 100 Hp, so 40 and 90 can only come from these writes.
            a.Peer.Find(b.Units[0])!.Hp.Value = 40;
            a.Peer.Find(a.Units[0])!.Hp.Value = 90;
            a.Peer.Runner.Despawn(a.Peer.Find(b.Units[1])!.Object);
        });
        // A leaves this unit alone, so it must read 100 again after the return; a 1 would mean
        // that B's write made while cut off had survived.
        b.Peer.World.Run(() => b.Peer.Find(b.Units[2])!.Hp.Value = 1);
        // Ten seconds are well within the 30 s hold, so B's place is still kept.
        Skip(10);
        ServerHolds(2 * Units);

        b.Proxy.Fault = Fault.None;
        // B being connected is not enough: A must also have heard of the return and have handed
        // back the authority over each of B's units it still has.
        Assert.True(net.StepUntil(() => !b.Peer.Runner.IsReconnecting && a.Peer.Recorder.Lines.Contains("returned 1")
            && b.Units.All(id => a.Peer.Find(id) is not { } u || u.Object.StateAuthority == b.Peer.Runner.LocalPlayer), 60),
            string.Join(", ", b.Peer.Recorder.Lines));
        Assert.True(b.Peer.Runner.IsRunning);
        Assert.Equal(1, b.Peer.Runner.LocalPlayer.PlayerId);
        Assert.Contains("reconnected", b.Peer.Recorder.Lines);
        Assert.DoesNotContain("left 1", a.Peer.Recorder.Lines);

        Assert.Equal(40, b.Peer.Find(b.Units[0])!.Hp.Value);
        Assert.Null(b.Peer.Find(b.Units[1]));
        Assert.Equal(100, b.Peer.Find(b.Units[2])!.Hp.Value);
        Assert.Equal(90, b.Peer.Find(a.Units[0])!.Hp.Value);
        Assert.True(b.Peer.Find(b.Units[0])!.HasStateAuthority);
        Assert.Equal(Count(a.Peer, b), Count(b.Peer, b));
        Assert.Equal(Count(a.Peer, a), Count(b.Peer, a));

        // Authority is B's again, both ways.
        b.Peer.World.Run(() => b.Peer.Find(b.Units[0])!.Hp.Value = 35);
        a.Peer.World.Run(() => a.Peer.Find(a.Units[1])!.Hp.Value = 55);
        Assert.True(net.StepUntil(() => a.Peer.Find(b.Units[0])!.Hp.Value == 35 && b.Peer.Find(a.Units[1])!.Hp.Value == 55));
        Assert.Equal(1, net.Host.Read(s => s.Counters.Rejoins));
        Assert.Equal(0, net.Host.Read(s => s.Counters.Malformed + s.Counters.NotJoined));
    }

    /// <summary>A game killed (its goodbye lost) and started again with the ticket it kept.</summary>
    private Peer Restart(Side killed, Side stays, string name)
    {
        // The order matters: the link is cut before Dispose, so no goodbye gets through and the
        // server sees a lost peer, not a leaver. The peer leaves the stepping first, because net
        // must not run frames on a disposed world.
        var ticket = killed.Peer.Runner.Ticket!;
        killed.Proxy.Fault = Fault.Drop;
        net.Remove(killed.Peer);
        killed.Peer.Dispose();
        var player = killed.Peer.Runner.LocalPlayer;
        Assert.True(net.StepUntil(() => stays.Peer.Runner.IsPlayerAway(player, out _), 60));
        // Leaves about 10 s of the 30 s hold for the new peer to start. It gets a fresh proxy,
        // since the old one still drops everything.
        Skip(20);
        var (again, _) = Through(name);
        // No session name is given; the ticket alone has to lead back to the session and the old
        // player number.
        again.StartGame(new StartGameArgs { GameMode = GameMode.Shared, Rejoin = ticket });
        Assert.True(net.StepUntil(() => again.Start!.IsCompleted));
        Assert.True(again.Result.Ok, again.Result.ErrorMessage);
        Assert.Equal(player, again.Runner.LocalPlayer);
        Assert.True(net.StepUntil(() => stays.Peer.Recorder.Lines.Contains($"returned {player.PlayerId}")));
        return again;
    }

    [Fact]
    public void A_joiner_restarted_within_the_hold_is_back_with_his_units()
    {
        var (a, b, _) = Fight();
        CutOff(b, a);
        a.Peer.World.Run(() => a.Peer.Runner.Despawn(a.Peer.Find(b.Units[0])!.Object));
        ServerHolds(2 * Units);
        var b2 = Restart(b, a, "B again");

        Assert.Null(b2.Find(b.Units[0]));
        foreach (var id in b.Units.Skip(1))
        {
            // The new peer must have authority as soon as its start completes, while A's view of
            // it may lag and is waited for.
            Assert.True(b2.Find(id)!.HasStateAuthority);
            Assert.True(net.StepUntil(() => a.Peer.Find(id)!.Object.StateAuthority == b2.Runner.LocalPlayer));
        }
        Assert.Equal(Count(a.Peer, b), Count(b2, b));
        Assert.Equal(Units - 1, Count(b2, b));
        Assert.Equal(Count(a.Peer, a), Count(b2, a));
        b2.World.Run(() => b2.Find(b.Units[1])!.Hp.Value = 12);
        Assert.True(net.StepUntil(() => a.Peer.Find(b.Units[1])!.Hp.Value == 12));
    }

    [Fact]
    public void The_master_restarted_within_the_hold_is_back_with_his_units_and_the_other_stays_master()
    {
        var (a, b, manager) = Fight();
        CutOff(a, b);
        // Losing the master moves both the role and the manager object to B, and the checks below
        // require that A's return takes neither back.
        Assert.True(net.StepUntil(() => b.Peer.Runner.IsMasterClient && b.Peer.Find(manager)!.HasStateAuthority));
        b.Peer.World.Run(() =>
        {
            b.Peer.Find(a.Units[2])!.Hp.Value = 7;
            b.Peer.Runner.Despawn(b.Peer.Find(a.Units[1])!.Object);
        });
        // The despawn follows the write on the same ordered channel: once it is in, so is the write.
        ServerHolds(2 * Units);
        var a2 = Restart(a, b, "A again");

        Assert.Equal(0, a2.Runner.LocalPlayer.PlayerId);
        Assert.False(a2.Runner.IsMasterClient);
        Assert.Equal(7, a2.Find(a.Units[2])!.Hp.Value);
        Assert.True(a2.Find(a.Units[2])!.HasStateAuthority);
        Assert.False(a2.Find(manager)!.HasStateAuthority);
        Assert.Null(a2.Find(a.Units[1]));
        Assert.Equal(Units - 1, Count(a2, a));
        Assert.Equal(Count(b.Peer, a), Count(a2, a));
        Assert.Equal(Units, Count(a2, b));
        a2.World.Run(() => a2.Find(a.Units[0])!.Hp.Value = 3);
        Assert.True(net.StepUntil(() => b.Peer.Find(a.Units[0])!.Hp.Value == 3));
    }

    [Fact]
    public void Away_past_the_hold_the_other_stays_alone_and_the_return_is_refused()
    {
        var (a, b, _) = Fight();
        CutOff(b, a);
        // One second past the hold of 30 s, so the server gives up the place and B's units go with
        // it.
        Skip(31);
        Assert.True(net.StepUntil(() => a.Peer.Recorder.Lines.Contains("left 1")));
        Assert.Equal(0, Count(a.Peer, b));
        Assert.Equal(1, net.Host.Read(s => s.Counters.HoldsExpired));

        // The link is opened again so that B's attempt reaches the server and is turned down
        // there, not lost on the way.
        b.Proxy.Fault = Fault.None;
        Assert.True(net.StepUntil(() => b.Peer.Runner.IsShutdown, 60), string.Join(", ", b.Peer.Recorder.Lines));
        Assert.Contains("disconnected Timeout", b.Peer.Recorder.Lines);
        Assert.Equal(0, net.Host.Read(s => s.Counters.Rejoins));
    }

    [Fact]
    public void A_deliberate_leave_mid_fight_is_a_leave_at_once()
    {
        var (a, b, _) = Fight();
        // The link is whole, so the goodbye arrives: A hears "left" with no "away" before it, and
        // no place is held.
        b.Peer.World.Run(() => b.Peer.Runner.Shutdown());
        Assert.True(net.StepUntil(() => a.Peer.Recorder.Lines.Contains("left 1") && Count(a.Peer, b) == 0));
        Assert.DoesNotContain("away 1", a.Peer.Recorder.Lines);
        Assert.Equal(0, net.Host.Read(s => s.Counters.PlacesHeld));
    }
}
