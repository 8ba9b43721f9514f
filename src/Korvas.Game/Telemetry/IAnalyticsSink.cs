namespace Korvas.Game.Telemetry;

/// <summary>Where analytics events go (the backend client provides the real one).</summary>
public interface IAnalyticsSink
{
    void LogEvent(string eventName);
}
