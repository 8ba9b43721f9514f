/*
 * Forwards analytics event names to the telemetry service and counts what became of each. LogEvent
 * drops events until BackendInit reports ready, otherwise it starts Send without waiting for it.
 */
using Korvas.Engine;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Services;

/// <summary>Sends analytics events to the backend; events before the backend library is ready are dropped.</summary>
public sealed class AnalyticsSender : IAnalyticsSink
{
    private readonly World world;
    private readonly ITelemetryService telemetry;

    public AnalyticsSender(World world, ITelemetryService telemetry)
    {
        this.world = world;
        this.telemetry = telemetry;
    }

    public int Dropped { get; private set; }
    public int Sent { get; private set; }
    public int Failed { get; private set; }

    public void LogEvent(string eventName)
    {
        if (world.Singletons.Get<BackendInit>() is not { BackendReady: true })
        {
            Dropped++;
            return;
        }
        // The task can be discarded because Send catches what the telemetry call throws, so a
        // failure ends in Failed and a warning and never reaches the caller.
        _ = Send(eventName);
    }

    private async Task Send(string eventName)
    {
        try
        {
            await telemetry.SendEventAsync(eventName);
            Sent++;
        }
        catch (Exception e)
        {
            Failed++;
            world.Log.Write(LogLevel.Warning, $"analytics event {eventName} was not sent: {e.Message}");
        }
    }
}
