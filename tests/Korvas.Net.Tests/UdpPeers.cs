using System.Diagnostics;
using Korvas.Net.Server;
using Korvas.Net.Transport;

namespace Korvas.Net.Tests;

/// <summary>A real session server on a loopback UDP port and peers that connect to it; stepped in real time.</summary>
public sealed class UdpPeers : IDisposable
{
    private readonly List<Peer> peers = new();
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly Dictionary<Peer, double> lastFrame = new();

    public UdpPeers(SessionServerOptions? options = null, Func<double>? serverClock = null)
    {
        Host = new UdpSessionServer(options ?? new SessionServerOptions(), serverClock);
        Port = Host.Start(0, System.Net.IPAddress.Loopback);
    }

    public UdpSessionServer Host { get; }
    public int Port { get; }

    public Peer Add(string name, string? appVersion = null)
    {
        var p = new Peer(name, () => new UdpClientTransport("127.0.0.1", Port));
        peers.Add(p);
        lastFrame[p] = watch.Elapsed.TotalSeconds;
        return p;
    }

    /// <summary>Adds a peer built by the test (with its own transport), stepped like the others.</summary>
    public Peer Add(Peer p)
    {
        peers.Add(p);
        lastFrame[p] = watch.Elapsed.TotalSeconds;
        return p;
    }

    /// <summary>Takes a peer out of the stepping (its world is about to go, as a killed game's does).</summary>
    public void Remove(Peer p)
    {
        peers.Remove(p);
        lastFrame.Remove(p);
    }

    /// <summary>Runs every peer's frames at real time until the condition holds or the time is up.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 30, Action? eachFrame = null)
    {
        double end = watch.Elapsed.TotalSeconds + maxSeconds;
        while (true)
        {
            Frame(eachFrame);
            if (condition()) return true;
            if (watch.Elapsed.TotalSeconds > end) return false;
            Thread.Sleep(1);
        }
    }

    public void Run(double seconds, Action? eachFrame = null) => StepUntil(() => false, seconds, eachFrame);

    private void Frame(Action? eachFrame)
    {
        eachFrame?.Invoke();
        double now = watch.Elapsed.TotalSeconds;
        foreach (var p in peers)
        {
            double dt = Math.Min(0.1, now - lastFrame[p]);
            if (dt <= 0) continue;
            lastFrame[p] = now;
            p.World.Frame(dt);
        }
    }

    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
        Host.Dispose();
    }
}
