/*
 * Writes log lines at or above a minimum level to the console, with Warning and Error going to
 * standard error and lower levels to standard output.
 */
namespace Korvas.Engine;

public sealed class ConsoleLog : ILogSink
{
    private readonly string prefix;
    private readonly LogLevel minimum;

    public ConsoleLog(string prefix = "", LogLevel minimum = LogLevel.Info)
    {
        this.prefix = prefix;
        this.minimum = minimum;
    }

    public void Write(LogLevel level, string message)
    {
        if (level < minimum) return;
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine($"{prefix}[{level}] {message}");
    }
}
