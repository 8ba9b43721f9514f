/*
 * Checks what the session server does with a player's place when the link is lost: in an open room
 * he leaves at once, in a closed one the place is held for 30 s. Fight puts two peers in one
 * session and hands back B's links, so a test can sever the newest one. Time passes only through
 * PeerPair.Step, and a test names peers there when only those should act.
 */
using Korvas.Net.Server;
using Korvas.Net.Transport;

namespace Korvas.Net.Tests;

/// <summary>The session server's held places on the in-memory transport, stepped on its clock.</summary>
public class HeldPlaceTests
{
    private sealed class Links
    {
        /// <summary>
        /// A peer may ask for a new transport each time it connects, so they are all kept. The
        /// newest is the live link, and severing an older one would not cut the peer off.
        /// </summary>
        public readonly List<InMemoryClientTransport> Made = new();
        public InMemoryClientTransport Last => Made[^1];
    }

    private static Peer Linked(PeerPair net, string name, Links links) => net.Add(new Peer(name, () =>
    {
        var t = (InMemoryClientTransport)net.Network.CreateClient();
        links.Made.Add(t);
        return t;
    }));

    /// <summary>
    /// A starts first and is player 0, B is player 1. Closing the room is what makes the server
    /// hold a lost place, so pass close: false to see a plain leave.
    /// </summary>
    private static (PeerPair Net, Peer A, Peer B, Links BLinks) Fight(bool close = true, Links? aLinks = null)
    {
        var net = new PeerPair(new SessionServerOptions { ReconnectHoldSeconds = 30 });
        var links = new Links();
        var a = Linked(net, "A", aLinks ?? new Links());
        var b = Linked(net, "B", links);
        a.StartGame(PeerPair.Named("fight"));
        net.Step(0.1);
        b.StartGame(PeerPair.Named("fight"));
        net.Step(0.1);
        Assert.True(b.Result.Ok);
        a.Spawn("manager");
        b.Spawn("unit");
        if (close) a.World.Run(() => a.Runner.SessionInfo.IsOpen = false);
        net.Step(0.1);
        return (net, a, b, links);
    }

    [Fact]
    public void A_link_lost_in_an_open_room_is_a_leave_at_once()
    {
        var (net, a, b, links) = Fight(close: false);
        using var pair = net;
        links.Last.Sever();
        net.Step(0.1);
        Assert.Contains("left 1", a.Recorder.Lines);
        Assert.True(b.Runner.IsShutdown);
        Assert.Equal(0, net.Server.Counters.PlacesHeld);
    }

    [Fact]
    public void Only_the_secret_of_the_held_place_brings_a_player_back()
    {
        var (net, a, b, links) = Fight();
        using var pair = net;
        var ticket = b.Runner.Ticket!;
        links.Last.Sever();
        // Only A is named, so B does not get to reconnect before its place has been seen as held.
        net.Step(0.1, a);
        Assert.True(a.Runner.IsPlayerAway(new PlayerRef(1), out double left));
        Assert.InRange(left, 29, 30);

        // Flipping the lowest bit changes every byte but keeps the length, for example 6 becomes
        // 7. The other variant has the right secret with the wrong session name, so both parts
        // must match.
        var wrong = ticket with { Secret = ticket.Secret.Select(x => (byte)(x ^ 1)).ToArray() };
        var elsewhere = ticket with { SessionName = "other" };
        foreach (var t in new[] { wrong, elsewhere })
        {
            var intruder = net.Add("intruder");
            intruder.StartGame(new StartGameArgs { GameMode = GameMode.Shared, Rejoin = t });
            net.Step(0.1, a, intruder);
            Assert.False(intruder.Result.Ok);
            Assert.Equal(ShutdownReason.GameNotFound, intruder.Result.ShutdownReason);
        }
        Assert.Equal(2, net.Server.Counters.RejoinsRefused);
        // The refused attempts have not used up the place; it is still held for B.
        Assert.True(a.Runner.IsPlayerAway(new PlayerRef(1), out _));

        // The lost peer itself takes its place again; the secret it came back with is spent.
        net.Step(1.5);
        Assert.False(b.Runner.IsReconnecting);
        Assert.Contains("returned 1", a.Recorder.Lines);
        // Coming back gives B a new secret, which is why the old one, tried again below, finds no
        // game.
        Assert.False(b.Runner.Ticket!.Secret.AsSpan().SequenceEqual(ticket.Secret));
        var replay = net.Add("replay");
        replay.StartGame(new StartGameArgs { GameMode = GameMode.Shared, Rejoin = ticket });
        net.Step(0.1);
        Assert.Equal(ShutdownReason.GameNotFound, replay.Result.ShutdownReason);
    }

    [Fact]
    public void With_both_away_the_first_back_holds_the_others_objects_until_he_returns()
    {
        var aLinks = new Links();
        var (net, a, b, links) = Fight(aLinks: aLinks);
        using var pair = net;
        var aUnit = a.Spawn("unit");
        net.Step(0.1);
        links.Last.Sever();
        // A's link goes too before B is back: no one is present, and the session waits for both.
        aLinks.Last.Sever();
        // Checked before any step: the server has seen both links go, and the held places alone
        // keep the session alive.
        Assert.Equal(1, net.Server.SessionCount);
        Assert.Equal(2, net.Server.Counters.PlacesHeld);
        net.Step(1.5, b);
        Assert.False(b.Runner.IsReconnecting);
        // B was second to join, but as the only one present it becomes master and takes authority
        // over A's unit, while A's place is still marked as away.
        Assert.True(b.Runner.IsMasterClient, string.Join(", ", b.Recorder.Lines));
        Assert.True(b.Runner.TryFindObject(aUnit.Id, out var held) && held.HasStateAuthority);
        Assert.True(b.Runner.IsPlayerAway(new PlayerRef(0), out _));
    }
}
