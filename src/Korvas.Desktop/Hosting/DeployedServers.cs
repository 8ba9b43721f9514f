using Korvas.Backend.Client;
using Korvas.Backend.Contracts;
using Korvas.Engine;

namespace Korvas.Desktop.Hosting;

/// <summary>
/// A deployed server: the backend given, and the session servers its operator lists per region
/// (GET /v1/sessionServers); the first listed is the default. A backend that lists none, or cannot
/// be asked, leaves the session server on the backend's host at the usual port.
/// </summary>
public static class DeployedServers
{
    private static readonly TimeSpan DefaultAskTimeout = TimeSpan.FromSeconds(5);

    /// <param name="askTimeout">How long the backend may take to list them (5 s when null).</param>
    public static async Task<GameServers> ResolveAsync(Uri backend, ILogSink log, CancellationToken ct = default, TimeSpan? askTimeout = null)
    {
        var ask = askTimeout ?? DefaultAskTimeout;
        IReadOnlyList<SessionServerEndpoint> listed = [];
        try
        {
            await using var client = new BackendClient(new BackendClientOptions { BaseAddress = backend, RequestTimeout = ask });
            listed = await client.GetSessionServersAsync().WaitAsync(ask, ct);
        }
        catch (Exception e) when (e is BackendException or TimeoutException)
        {
            log.Write(LogLevel.Warning, $"the backend did not list its session servers ({e.Message}); using {backend.Host}:{Cli.DesktopOptions.DefaultSessionPort}");
        }
        if (listed.Count == 0) return new GameServers(backend, backend.Host, Cli.DesktopOptions.DefaultSessionPort, ServerRole.Deployed);
        var byRegion = listed.ToDictionary(e => e.Region, e => (e.Host, e.Port));
        log.Write(LogLevel.Info, "session servers: " + string.Join(", ", listed.Select(e => $"{e.Region} {e.Host}:{e.Port}")));
        return new GameServers(backend, listed[0].Host, listed[0].Port, ServerRole.Deployed, sessionServersByRegion: byRegion);
    }
}
