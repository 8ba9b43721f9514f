/*
 * Registers the backend's counters, gauges and histograms in the registry the caller passes in and
 * exposes each one as a get-only property. The constructor does all the registering, so an
 * instance is ready as soon as it exists. Other code changes the numbers by calling the metric
 * objects directly; OnLedger is the one place where a rule here picks the metric. Whoever exports
 * the numbers must read the same registry that was given to the constructor.
 */
using Prometheus;

namespace Korvas.Backend.Telemetry;

/// <summary>
/// The backend's numbers for operators, in one registry per host (two nodes in one process keep
/// their own). The server serves the registry on its metrics port; an embedded game only counts.
/// Label values are names we choose (routes, function names, reason codes), never user input.
/// </summary>
public sealed class BackendMetrics
{
    /// <summary>
    /// Upper bounds in seconds, in rising order as Prometheus histograms require, from half a
    /// millisecond to ten seconds. A time of 0.03 s is first counted under the 0.05 bound, and one
    /// over 10 s lands only in the implicit infinity bucket. The histograms share this list, so a
    /// change here moves the bounds of all of them.
    /// </summary>
    private static readonly double[] TimeBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    /// <summary>
    /// The factory is bound to the given registry; plain Metrics.CreateCounter would use the
    /// library's process-wide default, and two instances would then add to the same numbers.
    /// </summary>
    public BackendMetrics(CollectorRegistry registry)
    {
        Registry = registry;
        var f = Metrics.WithCustomRegistry(registry);
        // Label values are matched by position, not by name, so callers must write
        // WithLabels(route, status) in this order. Swapping the names here would silently mislabel
        // what they count.
        Requests = f.CreateCounter("korvas_http_requests_total", "HTTP requests answered, by route and status.", "route", "status");
        RequestSeconds = f.CreateHistogram("korvas_http_request_seconds", "Time to answer an HTTP request, by route.",
            new HistogramConfiguration { LabelNames = ["route"], Buckets = TimeBuckets });
        InFlight = f.CreateGauge("korvas_http_requests_in_flight", "HTTP requests being handled now.");
        Refusals = f.CreateCounter("korvas_refusals_total", "Requests and connections refused by a limit, by limit.", "limit");
        FunctionCalls = f.CreateCounter("korvas_function_calls_total", "Function calls, by function and outcome (ok, a refusal's reason code, or error).", "function", "outcome");
        FunctionSeconds = f.CreateHistogram("korvas_function_seconds", "Time a function call's transaction took, by function.",
            new HistogramConfiguration { LabelNames = ["function"], Buckets = TimeBuckets });
        SettlementSeconds = f.CreateHistogram("korvas_settlement_seconds", "Time to settle a rating fight, by how (report, grace, abandoned).",
            new HistogramConfiguration { LabelNames = ["how"], Buckets = TimeBuckets });
        LiveSessions = f.CreateGauge("korvas_live_sessions", "Live WebSocket connections on this node.");
        LiveListeners = f.CreateGauge("korvas_live_listeners", "Document and collection listeners on this node.");
        LiveClosed = f.CreateCounter("korvas_live_closed_total", "Live connections closed by the server, by reason.", "reason");
        FanOutSeconds = f.CreateHistogram("korvas_fanout_delay_seconds", "From a committed change reaching this node to its messages being queued for every listener.",
            new HistogramConfiguration { Buckets = TimeBuckets });
        GoldIssued = f.CreateCounter("korvas_gold_issued_total", "Gold created, by reason (committed on this node).", "reason");
        GoldSunk = f.CreateCounter("korvas_gold_sunk_total", "Gold taken out of play, by reason (committed on this node).", "reason");
        GoldMoved = f.CreateCounter("korvas_gold_moved_total", "Gold moved between players and fights, by reason (committed on this node).", "reason");
        DbConnectionsInUse = f.CreateGauge("korvas_db_connections_in_use", "Database connections taken from the pool now.");
        DbPoolSize = f.CreateGauge("korvas_db_pool_size", "Largest number of database connections the pool opens.");
        DbRetries = f.CreateCounter("korvas_db_retries_total", "Transactions run again after a conflict.");
        Draining = f.CreateGauge("korvas_draining", "1 while this node stops taking new work before it exits.");
    }

    public CollectorRegistry Registry { get; }

    public Counter Requests { get; }
    public Histogram RequestSeconds { get; }
    public Gauge InFlight { get; }
    public Counter Refusals { get; }
    public Counter FunctionCalls { get; }
    public Histogram FunctionSeconds { get; }
    public Histogram SettlementSeconds { get; }
    public Gauge LiveSessions { get; }
    public Gauge LiveListeners { get; }
    public Counter LiveClosed { get; }
    public Histogram FanOutSeconds { get; }
    public Counter GoldIssued { get; }
    public Counter GoldSunk { get; }
    public Counter GoldMoved { get; }
    public Gauge DbConnectionsInUse { get; }
    public Gauge DbPoolSize { get; }
    public Counter DbRetries { get; }
    public Gauge Draining { get; }

    /// <summary>Counts committed gold movements by the ledger's accounts: from an issue account is created, to one is sunk.</summary>
    public void OnLedger(string from, string to, long amount, string reason)
    {
        // The source account is tested first, so a movement counts once, in one metric: from
        // "issue:a" to "sink:b" is issued, not sunk. Gold going back to an issue account counts as
        // sunk, and anything touching neither kind is moved. For example 50 from "issue:a" to
        // another account adds 50 to GoldIssued under its reason. The amount must not be negative,
        // since a Prometheus counter refuses to go down.
        if (from.StartsWith("issue:", StringComparison.Ordinal)) GoldIssued.WithLabels(reason).Inc(amount);
        else if (to.StartsWith("issue:", StringComparison.Ordinal) || to.StartsWith("sink:", StringComparison.Ordinal)) GoldSunk.WithLabels(reason).Inc(amount);
        else GoldMoved.WithLabels(reason).Inc(amount);
    }
}
