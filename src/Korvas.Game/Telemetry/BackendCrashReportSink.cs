using Korvas.Engine;
using Korvas.Game.Backend;

namespace Korvas.Game.Telemetry;

/// <summary>
/// Sends error reports to the backend. Reports made before the player is signed in (no connection,
/// a failed sign-in) wait in a bounded queue and go out once a user is known. Once enabled,
/// uncaught exceptions of the process are reported as fatal.
/// </summary>
public sealed class BackendCrashReportSink : ICrashReportSink, IDisposable
{
    public const int QueueCapacity = 64;

    private readonly World world;
    private readonly ITelemetryService telemetry;
    private readonly Queue<string> waiting = new();
    private bool fatalHooked;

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

    public void RecordError(string report)
    {
        if (UserId.Length == 0)
        {
            if (waiting.Count == QueueCapacity) { waiting.Dequeue(); Overflowed++; }
            waiting.Enqueue(report);
            return;
        }
        _ = Send(report, fatal: false);
    }

    /// <summary>Gives the reporter the signed-in user and sends what waited for one.</summary>
    public void SetUserID(string uid)
    {
        UserId = uid ?? "";
        if (UserId.Length == 0) return;
        while (waiting.Count > 0) _ = Send(waiting.Dequeue(), fatal: false);
    }

    public void ReportUncaughtAsFatal()
    {
        if (fatalHooked) return;
        fatalHooked = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    public void Dispose()
    {
        if (fatalHooked) AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        fatalHooked = false;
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
