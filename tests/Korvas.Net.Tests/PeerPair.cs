using Korvas.Net.Server;
using Korvas.Net.Transport;

namespace Korvas.Net.Tests;

/// <summary>Peers on one in-memory session server, stepped together on the server's clock.</summary>
public sealed class PeerPair : IDisposable
{
    private readonly List<Peer> peers = new();
    private readonly PeerHost host;

    // The server's idle time-outs stay out of these tests: one peer often stands still while another is stepped.
    public PeerPair(SessionServerOptions? options = null) => host = new PeerHost(options, expireIdle: false);

    public InMemoryNetwork Network => host.Network;
    public SessionServer Server => Network.Server;
    public IReadOnlyList<Peer> Peers => peers;

    public Peer Add(string name)
    {
        var p = new Peer(name, Network.CreateClient);
        peers.Add(p);
        return p;
    }

    /// <summary>Adds a peer built by the test (its own transport settings), stepped with the others.</summary>
    public Peer Add(Peer p)
    {
        peers.Add(p);
        return p;
    }

    /// <summary>Steps every peer frame by frame; <paramref name="only"/> limits it to some.</summary>
    public void Step(double seconds, params Peer[] only)
    {
        var frames = (only.Length > 0 ? only : peers.ToArray()).Select(p => (Action<double>)p.World.Frame).ToArray();
        for (double t = 0; t < seconds - 1e-9; t += Pump.FrameSeconds) host.FrameOnly(frames);
    }

    public static StartGameArgs Named(string name, string lobby = "friend") =>
        new() { GameMode = GameMode.Shared, SessionName = name, CustomLobbyName = lobby };

    public static StartGameArgs Random(int version, string lobby = "fast") => new()
    {
        GameMode = GameMode.Shared,
        CustomLobbyName = lobby,
        SessionProperties = new Dictionary<string, SessionProperty> { ["global_version"] = version },
    };

    /// <summary>A session "room" with <paramref name="a"/> as master and <paramref name="b"/> joined.</summary>
    public (Peer A, Peer B) Joined(string room = "room")
    {
        var a = Add("A");
        var b = Add("B");
        a.StartGame(Named(room));
        Step(0.1);
        b.StartGame(Named(room));
        Step(0.1);
        Assert.True(a.Result.Ok);
        Assert.True(b.Result.Ok);
        return (a, b);
    }

    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
    }
}
