using System.Globalization;
using Korvas.Engine;

namespace Korvas.Desktop;

/// <summary>
/// The game's log file in the state folder; warnings and errors also go to stderr so a player
/// starting from a terminal sees them. The previous run's log is kept as korvas.log.1.
/// </summary>
public sealed class FileLog : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter? writer;
    private readonly TextWriter console;

    public FileLog(string path, TextWriter console)
    {
        this.console = console;
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A game that cannot write its log still plays; say so once.
            console.WriteLine($"warning: cannot write log {path}: {e.Message}");
        }
        Path = path;
    }

    public string Path { get; }

    public void Write(LogLevel level, string message) => Write(level, message, echo: level >= LogLevel.Warning);

    /// <summary>Writes to the file only, for lines the caller already tells the player in its own words.</summary>
    public void Record(LogLevel level, string message) => Write(level, message, echo: false);

    private void Write(LogLevel level, string message, bool echo)
    {
        var line = $"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{level}] {message}";
        lock (gate)
        {
            writer?.WriteLine(line);
            if (echo) console.WriteLine($"[{level}] {message}");
        }
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }
}
