using Korvas.Game.Data;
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
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly List<HostPeer> peers = new();
    private double time;

    public TwoPeerHost(int seed = 1, SessionServerOptions? options = null,
        SoldierColorList.SoldierColor masterColor = SoldierColorList.SoldierColor.green,
        SoldierColorList.SoldierColor joinerColor = SoldierColorList.SoldierColor.purple)
    {
        Network = new InMemoryNetwork(options, () => time);
        Master = Add(new HostPeer("master", seed, Network.CreateClient, "Marcus", masterColor));
        Joiner = Add(new HostPeer("joiner", seed + 1000, Network.CreateClient, "Brennus", joinerColor));
    }

    /// <summary>The session server both peers talk to.</summary>
    public InMemoryNetwork Network { get; }

    public HostPeer Master { get; }
    public HostPeer Joiner { get; }
    public IReadOnlyList<HostPeer> Peers => peers;

    /// <summary>A third peer on the same server (a latecomer).</summary>
    public HostPeer AddPeer(string name, int seed) => Add(new HostPeer(name, seed, Network.CreateClient));

    private HostPeer Add(HostPeer p)
    {
        peers.Add(p);
        return p;
    }

    public void Step(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += FrameSeconds) Frame();
    }

    public void Frame()
    {
        time += FrameSeconds;
        Network.Update();
        foreach (var p in peers)
            if (!p.Frozen) p.Frame(FrameSeconds);
    }

    /// <summary>Steps until the condition holds; false if it did not within the time.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        for (double t = 0; t < maxSeconds; t += FrameSeconds)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Both peers start the same kind of fight, the master first, and meet in the room.</summary>
    public void Meet(Func<GameLauncher, Task> entry)
    {
        Master.Start(entry);
        if (!StepUntil(() => Master.Manager is not null && Master.Players.allPlayers.Count == 1, 5))
            throw new InvalidOperationException("the master never got into its room: " + string.Join(" | ", Master.Log.Lines.TakeLast(5)));
        Joiner.Start(entry);
        if (!StepUntil(() => Joiner.Players.allPlayers.Count == 2 && Master.Players.allPlayers.Count == 2, 5))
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
