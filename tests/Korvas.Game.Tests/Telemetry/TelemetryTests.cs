/*
 * Checks how the crash and analytics managers hand text to a sink and what they remember
 * themselves. Each test builds its own World with a MemoryLog, fetches the manager with Of(world),
 * and usually plugs in the nested Sink, which stores what reaches it or throws on demand. The
 * assertions compare the sink's list with the manager's Recent list, since the two differ once a
 * delivery fails.
 */
using Korvas.Engine;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Tests.Telemetry;

public class TelemetryTests
{
    private sealed class Sink : IAnalyticsSink, ICrashReportSink
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Makes both methods throw before they add anything, so Got holds only what was delivered.
        /// </summary>
        public bool Throw;
        public void LogEvent(string eventName) { if (Throw) throw new IOException("offline"); Got.Add(eventName); }
        public void RecordError(string report) { if (Throw) throw new IOException("offline"); Got.Add(report); }
    }

    [Fact]
    public void Error_reports_are_name_comma_space_extra()
    {
        using var world = new World(new WorldOptions { Log = new MemoryLog() });
        var crash = CrashReportManager.Of(world);
        var sink = new Sink();
        crash.Sink = sink;

        crash.SendError(CrashReportManager.Error.RatingCreateFail, "117");
        crash.SendError(CrashReportManager.Error.FailAuth, "");
        // A null extra must give the same text as an empty one: the name, a comma and a trailing
        // space.
        crash.SendError(CrashReportManager.Error.NoLocalPlayer, null);

        Assert.Equal(new[] { "RatingCreateFail, 117", "FailAuth, ", "NoLocalPlayer, " }, sink.Got);
        Assert.Equal(sink.Got, crash.Recent);
    }

    [Fact]
    public void Events_go_out_under_their_exact_names_and_a_failing_sink_is_counted_not_thrown()
    {
        var log = new MemoryLog();
        using var world = new World(new WorldOptions { Log = log });
        var analytics = AnalyticsWrapper.Of(world);

        // No sink is set yet, so this event can only show up in the log and in Recent.
        analytics.CustomEvent(AnalyticsWrapper.Events.TutotialMissiionComplete40);
        Assert.True(log.Contains("analytics: TutotialMissiionComplete40"));

        var sink = new Sink();
        analytics.Sink = sink;
        analytics.CustomEvent(AnalyticsWrapper.Events.TapFastFight);
        sink.Throw = true;
        analytics.CustomEvent(AnalyticsWrapper.Events.ErrorMaxCCU);

        Assert.Equal(new[] { "TapFastFight" }, sink.Got);
        Assert.Equal(1, analytics.FailedCount);
        // Recent also keeps the event whose delivery threw, while Got does not.
        Assert.Equal(new[] { "TutotialMissiionComplete40", "TapFastFight", "ErrorMaxCCU" }, analytics.Recent);
    }

    [Fact]
    public void The_recent_list_keeps_only_the_latest()
    {
        using var world = new World(new WorldOptions { Log = new MemoryLog() });
        var crash = CrashReportManager.Of(world);
        for (int i = 0; i < CrashReportManager.RecentCapacity + 5; i++)
            crash.SendError(CrashReportManager.Error.FailAuth, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(CrashReportManager.RecentCapacity, crash.Recent.Count);
        // The loop sends 0 to RecentCapacity + 4, so the oldest five (0 to 4) fall out and index 0
        // holds 5.
        Assert.Equal("FailAuth, 5", crash.Recent[0]);
    }
}
