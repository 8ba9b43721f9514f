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

    public void Dispose() => Stop();
}
