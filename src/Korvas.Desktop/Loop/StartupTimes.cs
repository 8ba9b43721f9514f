using System.Diagnostics;
using System.Globalization;
using Korvas.Engine;

namespace Korvas.Desktop.Loop;

/// <summary>
/// The game's own start-up timing lines: for each named moment (the first frame, the main menu, the
/// plan phase) the time from the process's launch to the first frame drawn with it, printed once and
/// logged. After the last moment it keeps the processor time the window spends from there on, so the
/// idle screen's cost is printed by <see cref="Finish"/> as processor milliseconds per second of wall.
/// </summary>
public sealed class StartupTimes : IDesktopLayer
{
    private readonly (string Name, Func<bool> Reached)[] moments;
    private readonly bool[] seen;
    private readonly TextWriter output;
    private readonly ILogSink log;
    private readonly DateTime launched;
    private int left;
    private TimeSpan idleProcessorStart;
    private long idleWallStart;
    private bool reported;

    public StartupTimes(TextWriter output, ILogSink log, params (string Name, Func<bool> Reached)[] moments)
    {
        this.output = output;
        this.log = log;
        this.moments = moments;
        seen = new bool[moments.Length];
        left = moments.Length;
        using var self = Process.GetCurrentProcess();
        launched = self.StartTime.ToUniversalTime();
    }

    /// <summary>Milliseconds from launch to each moment seen so far (by name).</summary>
    public Dictionary<string, double> Seen { get; } = new();

    public void Update(in FrameInfo frame)
    {
    }

    public void Draw(in FrameInfo frame)
    {
        if (left == 0) return;
        for (int i = 0; i < moments.Length; i++)
        {
            if (seen[i] || !moments[i].Reached()) continue;
            seen[i] = true;
            left--;
            double ms = (DateTime.UtcNow - launched).TotalMilliseconds;
            Seen[moments[i].Name] = ms;
            Say(string.Format(CultureInfo.InvariantCulture, "startup: {0} drawn {1:F0} ms after launch", moments[i].Name, ms));
            if (left == 0)
            {
                idleProcessorStart = Process.GetCurrentProcess().TotalProcessorTime;
                idleWallStart = Stopwatch.GetTimestamp();
            }
        }
    }

    /// <summary>Prints the processor time spent since the last moment; the loop has stopped.</summary>
    public void Finish()
    {
        if (left != 0 || reported) return;
        reported = true;
        double wall = Stopwatch.GetElapsedTime(idleWallStart).TotalSeconds;
        if (wall < 1) return;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - idleProcessorStart).TotalMilliseconds;
        Say(string.Format(CultureInfo.InvariantCulture, "startup: after {0}: {1:F0} ms of processor in {2:F1} s ({3:F0} ms a second)",
            moments[^1].Name, cpu, wall, cpu / wall));
    }

    private void Say(string line)
    {
        output.WriteLine(line);
        log.Write(LogLevel.Info, line);
    }
}
