namespace Korvas.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Where a world's log lines go.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
