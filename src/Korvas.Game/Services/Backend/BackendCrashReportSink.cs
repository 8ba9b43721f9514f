using Korvas.Engine;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Services;

/// <summary>
/// Sends error reports to the backend. Reports made before the player is signed in (no connection,
/// a failed sign-in) wait in a bounded queue and go out once a user is known. Once enabled,
/// exceptions nothing caught are reported as fatal: those of the process, and those the world
/// caught from behaviours and posted work (it logs them and runs on).
/// </summary>
public sealed class BackendCrashReportSink : ICrashReportSink, IDisposable
{
    public const int QueueCapacity = 64;

    private readonly World world;
    private readonly ITelemetryService telemetry;
    private readonly Queue<(string Report, bool Fatal)> waiting = new();
    private bool fatalHooked;
    private WorldErrorWatch? watch;

    public BackendCrashReportSink(World world, ITelemetryService telemetry)
    {
        this.world = world;
        this.telemetry = telemetry;
    }

    /// <summary>The crash reporter's user identifier; empty until sign-in.</summary>
    public string UserId { get; private set; } = "";

    public int Sent { get; private set; }
    public int Failed { get; private set; }

    /// <summary>Reports dropped because the queue before sign-in was full.</summary>
    public int Overflowed { get; private set; }

    public int Waiting => waiting.Count;

    public void RecordError(string report) => Record(report, fatal: false);

    private void Record(string report, bool fatal)
    {
        if (UserId.Length == 0)
        {
            if (waiting.Count == QueueCapacity) { waiting.Dequeue(); Overflowed++; }
            waiting.Enqueue((report, fatal));
            return;
        }
        _ = Send(report, fatal);
    }

    /// <summary>Gives the reporter the signed-in user and sends what waited for one.</summary>
    public void SetUserID(string uid)
    {
        UserId = uid ?? "";
        if (UserId.Length == 0) return;
        while (waiting.Count > 0)
        {
            var (report, fatal) = waiting.Dequeue();
            _ = Send(report, fatal);
        }
    }

    /// <summary>Fatal reports made for errors the world caught.</summary>
    public int FatalReported { get; private set; }

    public void ReportUncaughtAsFatal()
    {
        if (fatalHooked) return;
        fatalHooked = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        watch = world.AddSystem(new WorldErrorWatch(this, world.ErrorCount));
    }

    public void Dispose()
    {
        if (fatalHooked) AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        if (watch is not null) world.RemoveSystem(watch);
        watch = null;
        fatalHooked = false;
    }

    /// <summary>World errors not sent again because the same failure had been reported already.</summary>
    public int Repeated { get; private set; }

    private readonly HashSet<string> reportedKinds = new(StringComparer.Ordinal);

    private void ReportWorldError(Exception e)
    {
        // A broken update fails every frame: one report per kind of failure is what helps.
        if (!reportedKinds.Add($"{e.GetType().FullName}: {e.Message}") || reportedKinds.Count > 256)
        {
            Repeated++;
            return;
        }
        FatalReported++;
        Record($"{e.GetType().FullName}: {e.Message}\n{e.StackTrace}", fatal: true);
    }

    // Reads the world's error count once a frame and reports the latest error.
    private sealed class WorldErrorWatch(BackendCrashReportSink owner, int seen) : WorldSystem
    {
        protected override void LateFrame()
        {
            if (World.ErrorCount == seen) return;
            seen = World.ErrorCount;
            if (World.LastError is { } e) owner.ReportWorldError(e);
        }
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        // The process is going down: send on this thread and wait briefly, the main thread may be gone.
        try { telemetry.SendErrorAsync($"{e.ExceptionObject}", fatal: true).Wait(TimeSpan.FromSeconds(2)); }
        catch (Exception) { }
    }

    private async Task Send(string report, bool fatal)
    {
        try
        {
            await telemetry.SendErrorAsync(report, fatal);
            Sent++;
        }
        catch (Exception e)
        {
            Failed++;
            world.Log.Write(LogLevel.Warning, $"error report '{report}' was not sent: {e.Message}");
        }
    }
}
