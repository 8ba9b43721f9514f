using Korvas.Net.Server;
using Korvas.Net.Transport;

namespace Korvas.Testing;

/// <summary>
/// Peers in one process on one in-memory session server, stepped in lockstep on a virtual clock the
/// server shares: every frame moves the clock, lets the server expire idle connections (unless the
/// test keeps that out), then steps each peer that is not held back.
/// </summary>
public sealed class PeerHost
{
    private readonly List<(Action<double> Frame, Func<bool> Held)> peers = new();
    private readonly bool expireIdle;

    /// <param name="expireIdle">false: the server's idle and join time-outs never run (tests that step one peer alone for long).</param>
    public PeerHost(SessionServerOptions? options = null, bool expireIdle = true)
    {
        this.expireIdle = expireIdle;
        Network = new InMemoryNetwork(options, () => Time);
    }

    public InMemoryNetwork Network { get; }
    public SessionServer Server => Network.Server;

    /// <summary>The virtual clock, in seconds since the host was made.</summary>
    public double Time { get; private set; }

    /// <summary>Steps <paramref name="frame"/> with the others; <paramref name="held"/> true skips it (a game that hangs).</summary>
    public void Add(Action<double> frame, Func<bool>? held = null) => peers.Add((frame, held ?? (() => false)));

    public void Frame(double seconds = Pump.FrameSeconds)
    {
        Time += seconds;
        if (expireIdle) Network.Update();
        foreach (var (frame, held) in peers)
            if (!held()) frame(seconds);
    }

    /// <summary>Steps only the given frames (the others stand still), moving the clock all the same.</summary>
    public void FrameOnly(IEnumerable<Action<double>> frames, double seconds = Pump.FrameSeconds)
    {
        Time += seconds;
        if (expireIdle) Network.Update();
        foreach (var frame in frames) frame(seconds);
    }

    public void Step(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += Pump.FrameSeconds) Frame();
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxSeconds"/> of game time.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds) => Pump.StepUntil(condition, () => Frame(), maxSeconds);
}
