namespace Korvas.Game.Telemetry;

/// <summary>Where non-fatal error reports go (the backend client provides the real one).</summary>
public interface ICrashReportSink
{
    void RecordError(string report);
}
