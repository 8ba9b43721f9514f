/*
 * Publishes the session server's state as Prometheus metrics under the korvas_udp_ prefix.
 * Register creates the metrics once and hangs a callback on the registry; nothing is updated
 * between scrapes, as the callback copies the host's current totals into the metrics just before
 * each collection. The two tables pair each label value with the counter or shutdown reason it is
 * read from, so a new drop cause or refusal reason shows up only once it has a row there.
 */
using Korvas.Net;
using Korvas.Net.Server;
using Prometheus;

namespace Korvas.Server;

/// <summary>The session server's numbers, read from its counters and sessions when Prometheus scrapes.</summary>
public static class SessionServerMetrics
{
    /// <summary>Every way a packet is dropped, by the name it has on the metrics port.</summary>
    private static readonly (string Cause, Func<ServerCounters, long> Read)[] DropCauses =
    [
        ("malformed", c => c.Malformed),
        ("oversized", c => c.Oversized),
        ("unknown_message", c => c.UnknownMessages),
        ("authority", c => c.AuthorityViolations),
        ("replayed", c => c.Replayed),
        ("rate_limited", c => c.RateLimited),
        ("not_joined", c => c.NotJoined),
        ("handler_error", c => c.HandlerErrors),
    ];

    /// <summary>The refusals by the name they have on the metrics port.</summary>
    private static readonly (string Reason, ShutdownReason Code)[] RefusalReasons =
    [
        ("max_users", ShutdownReason.MaxCcuReached),
        ("version", ShutdownReason.VersionMismatch),
        ("region", ShutdownReason.InvalidRegion),
        ("bad_join", ShutdownReason.InvalidArguments),
        ("lobby", ShutdownReason.IncompatibleConfiguration),
        ("full", ShutdownReason.GameIsFull),
        ("closed", ShutdownReason.GameClosed),
        ("stopping", ShutdownReason.ServerShutdown),
        ("no_held_place", ShutdownReason.GameNotFound),
    ];

    /// <summary>
    /// Each call adds another callback to the registry, and the metric names are fixed, so two
    /// hosts on one registry would write to the same series.
    /// </summary>
    public static void Register(CollectorRegistry registry, SessionServerHost host)
    {
        var f = Metrics.WithCustomRegistry(registry);
        var users = f.CreateGauge("korvas_udp_users", "Connections on the session server now.");
        var sessions = f.CreateGauge("korvas_udp_sessions", "Sessions on the session server now, by region.", "region");
        var players = f.CreateGauge("korvas_udp_players", "Players in sessions now, by region.", "region");
        var packets = f.CreateCounter("korvas_udp_packets_total", "Packets received by the session server.");
        var dropped = f.CreateCounter("korvas_udp_dropped_total", "Packets dropped, by cause.", "cause");
        var refused = f.CreateCounter("korvas_udp_refused_total", "Connections and joins refused, by reason.", "reason");
        var created = f.CreateCounter("korvas_udp_sessions_created_total", "Sessions created.");
        var timedOut = f.CreateCounter("korvas_udp_timed_out_total", "Connections dropped after going silent.");
        var holds = f.CreateCounter("korvas_udp_held_places_total", "Places held for a player whose link dropped mid-fight, by what became of them.", "outcome");
        var draining = f.CreateGauge("korvas_udp_draining", "1 while the session server refuses new sessions before it stops.");
        registry.AddBeforeCollectCallback(() =>
        {
            // One Status call yields counters, users and sessions of the same moment; the regions,
            // junk count and draining flag below are separate reads and may be slightly newer.
            var (counters, userCount, list) = host.Status();
            users.Set(userCount);
            // Walks the served regions rather than the sessions, so a region whose last session
            // ended is set to 0 instead of keeping its old value. Sessions of 3 and 4 players in
            // eu give 2 sessions and 7 players.
            foreach (var region in host.Regions)
            {
                sessions.WithLabels(region).Set(list.Count(s => s.Region == region));
                players.WithLabels(region).Set(list.Where(s => s.Region == region).Sum(s => s.PlayerCount));
            }
            // The server's counters are running totals, so IncTo raises the metric to the total
            // instead of adding it: readings of 100 and then 130 leave 130, not 230.
            packets.IncTo(counters.PacketsIn);
            foreach (var (cause, read) in DropCauses) dropped.WithLabels(cause).IncTo(read(counters));
            // Junk has no row in DropCauses because its count is kept outside ServerCounters.
            dropped.WithLabels("junk").IncTo(host.JunkDatagrams);
            foreach (var (reason, code) in RefusalReasons) refused.WithLabels(reason).IncTo(counters.RefusedWith(code));
            created.IncTo(counters.SessionsCreated);
            timedOut.IncTo(counters.TimedOut);
            holds.WithLabels("held").IncTo(counters.PlacesHeld);
            holds.WithLabels("rejoined").IncTo(counters.Rejoins);
            holds.WithLabels("expired").IncTo(counters.HoldsExpired);
            draining.Set(host.IsDraining ? 1 : 0);
        });
    }
}
