using Korvas.Engine;

namespace Korvas.Desktop.Hosting;

/// <summary>
/// Finds the servers a game without a configured server plays on: the embedded ones another game
/// on this machine hosts, when its lock file checks out (process alive, both servers answering),
/// or else its own, started here and announced in a fresh lock file.
/// </summary>
public sealed class ServerDiscovery(string dataDir, ServerLockFile lockFile, ILogSink log)
{
    /// <summary>How long a game waits for another that is deciding (or starting its servers) right now.</summary>
    public TimeSpan GuardWait { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long a named server has to answer before it counts as gone. Only asked when the hosting
    /// process lives, so it is nearly always answering: on a busy machine a short wait would start
    /// a second host that the first game's players never meet.
    /// </summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Settings of a session server hosted here; null for the game's own.</summary>
    public Korvas.Net.Server.SessionServerOptions? SessionOptions { get; init; }

    public async Task<GameServers> ResolveAsync(CancellationToken ct = default)
    {
        // The guard is a blocking file lock: wait for it off the caller's thread.
        var guard = await Task.Run(() => lockFile.TryAcquireGuard(GuardWait), ct);
        if (guard is null) log.Write(LogLevel.Warning, $"cannot hold {lockFile.Path}.guard: deciding who hosts without it");
        try
        {
            if (await FindLiveHostAsync(ct) is { } found) return found;
            var hosted = await EmbeddedServers.StartAsync(dataDir, lockFile, log, ct, SessionOptions);
            return new GameServers(hosted.BackendAddress, "127.0.0.1", hosted.SessionPort, ServerRole.Hosting, hosted);
        }
        finally
        {
            guard?.Dispose();
        }
    }

    /// <summary>
    /// The game that hosted <paramref name="lost"/> has gone: unless another game took over already,
    /// this one hosts the servers again on the same ports, so its own links (and other games') find
    /// them where they were. The database is the same file, so every player stays who he was.
    /// </summary>
    public async Task<GameServers> TakeOverAsync(GameServers lost, CancellationToken ct = default)
    {
        var guard = await Task.Run(() => lockFile.TryAcquireGuard(GuardWait), ct);
        try
        {
            if (await FindLiveHostAsync(ct) is { } found) return found;
            var hosted = await EmbeddedServers.StartAsync(dataDir, lockFile, log, ct, SessionOptions, lost.Backend.Port, lost.SessionPort);
            log.Write(LogLevel.Warning, $"the game that hosted the servers has gone: hosting them here now, at the same addresses");
            return new GameServers(hosted.BackendAddress, "127.0.0.1", hosted.SessionPort, ServerRole.Hosting, hosted);
        }
        finally
        {
            guard?.Dispose();
        }
    }

    private async Task<GameServers?> FindLiveHostAsync(CancellationToken ct)
    {
        var existing = lockFile.Read(out var problem);
        if (existing is null)
        {
            if (problem is not null) log.Write(LogLevel.Warning, $"server lock {lockFile.Path} is damaged ({problem}): hosting the servers here and writing a new one");
            return null;
        }
        if (!ServerProbe.ProcessAlive(existing.ProcessId))
        {
            log.Write(LogLevel.Info, $"server lock {lockFile.Path} names process {existing.ProcessId}, which has ended: taking over as host");
            return null;
        }
        var backendUp = ServerProbe.BackendAnswersAsync(existing.BackendAddress, ProbeTimeout, ct);
        var sessionsUp = ServerProbe.SessionServerAnswersAsync("127.0.0.1", existing.SessionPort, ProbeTimeout, ct);
        if (!await backendUp || !await sessionsUp)
        {
            log.Write(LogLevel.Warning, $"server lock {lockFile.Path}: process {existing.ProcessId} lives but its servers do not answer "
                + $"(backend {(backendUp.Result ? "up" : "silent")}, session server {(sessionsUp.Result ? "up" : "silent")}): taking over as host");
            return null;
        }
        log.Write(LogLevel.Info, $"using the servers of the game in process {existing.ProcessId}: backend {existing.BackendAddress}, session server udp 127.0.0.1:{existing.SessionPort}");
        return new GameServers(existing.BackendAddress, "127.0.0.1", existing.SessionPort, ServerRole.Joined);
    }
}
