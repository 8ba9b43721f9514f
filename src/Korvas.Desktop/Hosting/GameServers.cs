namespace Korvas.Desktop.Hosting;

/// <summary>The servers a game plays on: the backend's address and the session server's, and the embedded ones when this game hosts them.</summary>
public sealed class GameServers(Uri backend, string sessionHost, int sessionPort, ServerRole role, EmbeddedServers? hosted = null,
    IReadOnlyDictionary<string, (string Host, int Port)>? sessionServersByRegion = null) : IAsyncDisposable
{
    /// <summary>Session servers by region, as a deployed backend lists them; the others use <see cref="SessionHost"/>.</summary>
    public IReadOnlyDictionary<string, (string Host, int Port)> SessionServersByRegion { get; } = sessionServersByRegion ?? new Dictionary<string, (string Host, int Port)>();

    public Uri Backend { get; } = backend;
    public string SessionHost { get; } = sessionHost;
    public int SessionPort { get; } = sessionPort;
    public ServerRole Role { get; } = role;
    public EmbeddedServers? Hosted { get; } = hosted;

    public override string ToString() => $"{Role.ToString().ToLowerInvariant()}: backend {Backend}, session server udp {SessionHost}:{SessionPort}";

    public ValueTask DisposeAsync() => Hosted?.DisposeAsync() ?? ValueTask.CompletedTask;
}
