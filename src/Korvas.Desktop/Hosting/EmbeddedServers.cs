using System.Net;
using Korvas.Backend;
using Korvas.Engine;
using Korvas.Net.Server;

namespace Korvas.Desktop.Hosting;

/// <summary>
/// The backend (SQLite in the data folder) and the session server, hosted in this process on
/// loopback for every game on the machine. Disposing stops both and removes the lock if it is still ours.
/// </summary>
public sealed class EmbeddedServers : IAsyncDisposable
{
    /// <summary>Regions the embedded session server serves: every region the backend offers players.</summary>
    public static readonly IReadOnlyList<string> Regions = ["eu", "us", "asia"];

    private readonly BackendHost backend;
    private readonly UdpSessionServer sessions;
    private readonly ServerLockFile lockFile;
    private readonly ILogSink log;
    private bool disposed;

    private EmbeddedServers(BackendHost backend, UdpSessionServer sessions, ServerLockFile lockFile, ILogSink log)
    {
        this.backend = backend;
        this.sessions = sessions;
        this.lockFile = lockFile;
        this.log = log;
    }

    public Uri BackendAddress => backend.BaseAddress;
    public int SessionPort => sessions.Port;
    public BackendHost Backend => backend;

    /// <summary>Starts both servers, then writes the lock; the caller holds the lock file's guard.</summary>
    /// <param name="backendPort">0 for a free port; a given one takes over a host's address that went away.</param>
    public static async Task<EmbeddedServers> StartAsync(string dataDir, ServerLockFile lockFile, ILogSink log, CancellationToken ct = default,
        SessionServerOptions? sessionOptions = null, int backendPort = 0, int sessionPort = 0)
    {
        var sessions = new UdpSessionServer(sessionOptions ?? new SessionServerOptions { Regions = Regions });
        sessions.Start(sessionPort, IPAddress.Loopback);
        BackendHost backend;
        try
        {
            backend = backendPort == 0
                ? await BackendHost.StartEmbeddedAsync(dataDir, ct)
                : await BackendHost.StartAsync(new BackendOptions
                {
                    Urls = $"http://127.0.0.1:{backendPort.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                    Database = "sqlite:" + Path.Combine(dataDir, "backend.db"),
                    LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                }, ct);
        }
        catch
        {
            sessions.Stop();
            throw;
        }
        var servers = new EmbeddedServers(backend, sessions, lockFile, log);
        lockFile.Write(new ServerLock(Environment.ProcessId, backend.BaseAddress, sessions.Port, DateTimeOffset.UtcNow));
        log.Write(LogLevel.Info, $"hosting the backend on {backend.BaseAddress} and the session server on udp 127.0.0.1:{sessions.Port}; lock {lockFile.Path}");
        return servers;
    }

    /// <summary>Games on the servers now: live backend links and session server users (this game's own too, while it runs).</summary>
    public int Connected => backend.LiveClients + sessions.Read(s => s.UserCount);

    /// <summary>
    /// Serves on until no game has been connected for a second (or until cancelled): the window that
    /// hosts may close while another window still plays on its servers.
    /// </summary>
    public async Task ServeUntilAloneAsync(CancellationToken ct = default)
    {
        int quiet = 0;
        while (!ct.IsCancellationRequested)
        {
            quiet = Connected == 0 ? quiet + 1 : 0;
            if (quiet >= 4) return;
            try { await Task.Delay(250, ct); }
            catch (OperationCanceledException) { return; }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        lockFile.DeleteIfOwnedBy(Environment.ProcessId);
        // Players in a fight hear "server shut down" rather than waiting for a time-out.
        sessions.Stop();
        await backend.StopAsync();
        log.Write(LogLevel.Info, "embedded servers stopped");
    }
}
