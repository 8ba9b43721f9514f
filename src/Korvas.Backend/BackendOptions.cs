using System.Net;

namespace Korvas.Backend;

/// <summary>Settings of one backend server; every value can come from the command line or the environment.</summary>
public sealed class BackendOptions
{
    /// <summary>Addresses to listen on; loopback only unless told otherwise. Port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>"sqlite:PATH" or "postgres:CONNECTION STRING".</summary>
    public string Database { get; set; } = "sqlite:korvas-backend.db";

    /// <summary>The key operators send in X-Operator-Key. Without one, the operator endpoints are closed.</summary>
    public string? OperatorKey { get; set; }

    /// <summary>Gold a new player starts with.</summary>
    public long StartingGold { get; set; } = 100;

    /// <summary>Gold paid by a successful "collectDailyGold".</summary>
    public long DailyRewardGold { get; set; } = 20;

    /// <summary>What a guest gets when the creator never comes; taken from the creator's stake as far as it goes.</summary>
    public long WaitingRewardGold { get; set; } = 20;

    /// <summary>How long a guest must have been in the fight before "ratingFightOwnerNotEnter" pays.</summary>
    public TimeSpan CreatorWaitTime { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>
    /// How long a player's claim to have won a rating fight waits for the other player's report;
    /// unanswered, it then settles for the claimer (the other may have left or crashed).
    /// </summary>
    public TimeSpan ClaimGraceTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long after the guest joined a rating fight the server waits for its result before it gives
    /// the fight up and returns each stake (both players' clients vanished, or the creator never came
    /// and the guest never asked for his waiting reward).
    /// </summary>
    public TimeSpan AbandonedFightTime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>How often the server looks for claims whose grace time has run out, and for abandoned fights.</summary>
    public TimeSpan ClaimSweepInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>New anonymous users one network address may make per minute (0: no limit), against sign-up floods.</summary>
    public int SignInsPerMinutePerAddress { get; set; } = 30;

    /// <summary>Whether loopback callers (the embedded game, tests, benchmarks) are free of that limit.</summary>
    public bool SignInLimitSparesLoopback { get; set; } = true;

    /// <summary>Live WebSockets one user may hold at once (0: no limit); the game needs one per window.</summary>
    public int LiveConnectionsPerUser { get; set; } = 8;

    /// <summary>Live WebSockets one network address may hold at once (0: no limit), whichever users they sign in as.</summary>
    public int LiveConnectionsPerAddress { get; set; } = 64;

    /// <summary>Whether loopback callers (the embedded game, tests, benchmarks) are free of the per-address cap.</summary>
    public bool LiveLimitSparesLoopback { get; set; } = true;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBytes { get; set; } = 256 * 1024;

    /// <summary>The clock of the server; tests move it by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Lowest log level written to the console; embedded hosts keep it quiet.</summary>
    public Microsoft.Extensions.Logging.LogLevel LogLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Information;

    /// <summary>Lowest level per log category (a prefix such as "Korvas.Backend.Live" or "Microsoft.AspNetCore"), past <see cref="LogLevel"/>.</summary>
    public IReadOnlyDictionary<string, Microsoft.Extensions.Logging.LogLevel> LogLevels { get; set; } = new Dictionary<string, Microsoft.Extensions.Logging.LogLevel>();

    /// <summary>One JSON object a line (for log collectors) instead of the human single-line form.</summary>
    public bool JsonLogs { get; set; }

    /// <summary>Where the numbers are kept; the server serves it on its metrics port. Null: the host keeps its own.</summary>
    public Prometheus.CollectorRegistry? MetricsRegistry { get; set; }

    /// <summary>Load balancers whose X-Forwarded-For names the real caller (limits count that address).</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; set; } = [];

    /// <summary>Networks whose every address is such a load balancer (a container network's range).</summary>
    public IReadOnlyList<IPNetwork> TrustedNetworks { get; set; } = [];

    /// <summary>Requests per second one network address may make, with bursts of twice that (0: no limit).</summary>
    public int RequestsPerSecondPerAddress { get; set; }

    /// <summary>Requests per second one signed-in user may make, with bursts of twice that (0: no limit).</summary>
    public int RequestsPerSecondPerUser { get; set; }

    /// <summary>Live WebSocket connections this node holds at most; the next is refused with 503 (it tries another node).</summary>
    public int MaxLiveConnections { get; set; } = 20_000;

    /// <summary>How long a stopping node keeps serving while its health check says it is going, so the load balancer moves off it.</summary>
    public TimeSpan DrainTime { get; set; } = TimeSpan.Zero;

    /// <summary>How long a stopping node waits for calls in flight before it closes their connections.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether the host stops itself on Ctrl+C or SIGTERM; the server executable handles them itself, to drain first.</summary>
    public bool HandleStopSignals { get; set; } = true;

    /// <summary>Session servers by region, handed to clients at GET /v1/sessionServers.</summary>
    public IReadOnlyList<SessionServerAddress> SessionServers { get; set; } = [];
}
