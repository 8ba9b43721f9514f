using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Net.Server;
using Korvas.Net.Transport;

namespace Korvas.Game.Tests.Hosting;

/// <summary>
/// Two headless peers in one process, joined through the in-memory session server, stepped in
/// lockstep on the virtual clock. Reusable by any test that needs a networked match.
/// </summary>
public sealed class TwoPeerHost : IDisposable
{
    public const double FrameSeconds = Pump.FrameSeconds;

    private readonly List<HostPeer> peers = new();
    private readonly PeerHost host;

    public TwoPeerHost(int seed = 1, SessionServerOptions? options = null,
        SoldierColorList.SoldierColor masterColor = SoldierColorList.SoldierColor.Green,
        SoldierColorList.SoldierColor joinerColor = SoldierColorList.SoldierColor.Purple)
    {
        host = new PeerHost(options);
        Master = Add(new HostPeer("master", seed, () => Link("master"), "Marcus", masterColor));
        Joiner = Add(new HostPeer("joiner", seed + 1000, () => Link("joiner"), "Brennus", joinerColor));
    }

    private readonly Dictionary<string, InMemoryClientTransport> links = new();

    private IClientTransport Link(string peer) => links[peer] = (InMemoryClientTransport)Network.CreateClient();

    /// <summary>The master's or the joiner's latest link to the server (to cut it, as a network fault would).</summary>
    public InMemoryClientTransport LinkOf(HostPeer peer) => links[peer == Master ? "master" : "joiner"];

    /// <summary>The session server both peers talk to.</summary>
    public InMemoryNetwork Network => host.Network;

    public HostPeer Master { get; }
    public HostPeer Joiner { get; }
    public IReadOnlyList<HostPeer> Peers => peers;

    /// <summary>A third peer on the same server (a latecomer).</summary>
    public HostPeer AddPeer(string name, int seed) => Add(new HostPeer(name, seed, Network.CreateClient));

    private HostPeer Add(HostPeer p)
    {
        peers.Add(p);
        host.Add(p.Frame, () => p.Frozen);
        return p;
    }

    public void Step(double seconds) => host.Step(seconds);

    public void Frame() => host.Frame(FrameSeconds);

    /// <summary>Steps until the condition holds; false if it did not within the time.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds) => host.StepUntil(condition, maxSeconds);

    /// <summary>Both peers start the same kind of fight, the master first, and meet in the room.</summary>
    public void Meet(Func<GameLauncher, Task> entry)
    {
        Master.Start(entry);
        if (!StepUntil(() => Master.Manager is not null && Master.Players.AllPlayers.Count == 1, 5))
            throw new InvalidOperationException("the master never got into its room: " + string.Join(" | ", Master.Log.Lines.TakeLast(5)));
        Joiner.Start(entry);
        if (!StepUntil(() => Joiner.Players.AllPlayers.Count == 2 && Master.Players.AllPlayers.Count == 2, 5))
            throw new InvalidOperationException("the peers never met: " + string.Join(" | ", Joiner.Log.Lines.TakeLast(5)));
    }

    /// <summary>Steps until both peers are in the given state.</summary>
    public void StepUntilBoth(MainGameManager.PlayState state, double maxSeconds)
    {
        if (!StepUntil(() => Master.State == state && Joiner.State == state, maxSeconds))
            throw new InvalidOperationException($"not both in {state}: master {Master.State}, joiner {Joiner.State}");
    }

    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
    }
}
