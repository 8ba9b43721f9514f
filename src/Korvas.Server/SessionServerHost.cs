using Korvas.Net;
using Korvas.Net.Server;

namespace Korvas.Server;

/// <summary>Runs the session server on its UDP port beside the backend, and stops it telling clients why.</summary>
public sealed class SessionServerHost : IDisposable
{
    private readonly UdpSessionServer server;

    private SessionServerHost(SessionServerHostOptions options, UdpSessionServer server, int port)
    {
        Options = options;
        this.server = server;
        Port = port;
    }

    public SessionServerHostOptions Options { get; }
    public int Port { get; }

    /// <summary>The region codes served, as the server compares them.</summary>
    public IReadOnlyList<string> Regions => server.Read(s => s.Options.Regions);

    public bool IsDraining => server.Read(s => s.IsDraining);

    /// <summary>Datagrams dropped before the UDP library read them (not our protocol at all).</summary>
    public long JunkDatagrams => server.Junk.Count;

    /// <summary>Validates the options and binds the port; throws <see cref="ArgumentException"/> or a socket error.</summary>
    public static SessionServerHost Start(SessionServerHostOptions options)
    {
        var server = new UdpSessionServer(options.ToServerOptions());
        int port = server.Start(options.UdpPort, options.Bind);
        return new SessionServerHost(options, server, port);
    }

    /// <summary>Datagrams dropped as junk before the UDP library read them.</summary>
    public JunkDatagramCounter Junk => server.Junk;

    /// <summary>A consistent copy of the counters and the sessions, for status lines and operators.</summary>
    public (ServerCounters Counters, int Users, IReadOnlyList<SessionSummary> Sessions) Status() =>
        server.Read(s => (s.Counters.Copy(), s.UserCount, s.Sessions));

    public void Stop(ShutdownReason reason = ShutdownReason.ServerShutdown) => server.Stop(reason);

    /// <summary>
    /// Refuses new sessions and waits for the running ones to end, for at most <paramref name="limit"/>;
    /// then stops, telling whoever is still playing that the server shut down. Answers the sessions cut short.
    /// </summary>
    public async Task<int> DrainAndStopAsync(TimeSpan limit, CancellationToken ct = default)
    {
        server.BeginDrain();
        var deadline = DateTime.UtcNow + limit;
        while (server.Read(s => s.SessionCount) > 0 && DateTime.UtcNow < deadline && !ct.IsCancellationRequested)
        {
            try { await Task.Delay(100, ct); } catch (OperationCanceledException) { break; }
        }
        var cut = server.Read(s => s.SessionCount);
        Stop();
        return cut;
    }

    public void Dispose() => Stop();
}
