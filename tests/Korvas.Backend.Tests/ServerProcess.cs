/*
 * Runs a child process for the tests and keeps what it prints. Start launches it and hooks both
 * output streams; their handlers run on background threads and append to one shared queue, which
 * Lines, Output and WaitForLineAsync read. WaitForLineAsync polls that queue, so a test can hold
 * until the child reports that it is ready. Terminate only asks the child to stop, so
 * WaitForExitAsync has to follow it to learn whether it did. DisposeAsync kills a child that still
 * runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Korvas.Backend.Tests;

/// <summary>A child process (a server node, the load balancer) whose output lines are kept, stopped by signal or killed at the end.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by the stream handlers while a test reads it. Enumerating a ConcurrentQueue works on
    /// a snapshot, so readers need no lock.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    private ServerProcess(Process process)
    {
        this.process = process;
    }

    public IReadOnlyCollection<string> Lines => lines;

    public string Output => string.Join("\n", lines);

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Readable only once the process has ended; before that Process throws
    /// InvalidOperationException.
    /// </summary>
    public int ExitCode => process.ExitCode;

    public int Id => process.Id;

    public static ServerProcess Start(string file, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = new ServerProcess(Process.Start(start)!);
        // A null Data marks the end of the stream, not an empty line, so it is not queued.
        p.process.OutputDataReceived += (_, e) => { if (e.Data is not null) p.lines.Enqueue(e.Data); };
        p.process.ErrorDataReceived += (_, e) => { if (e.Data is not null) p.lines.Enqueue("stderr: " + e.Data); };
        // Reading starts after the handlers are attached, so no early line is lost. Both streams
        // must be drained, or the child would block on a full pipe.
        p.process.BeginOutputReadLine();
        p.process.BeginErrorReadLine();
        return p;
    }

    /// <summary>The server executable built beside the tests, run by the same dotnet host.</summary>
    public static ServerProcess StartServer(IEnumerable<string> args)
    {
        // An empty variable counts as unset and falls back to the dotnet found on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        return Start(dotnet, new[] { Path.Combine(AppContext.BaseDirectory, "Korvas.Server.dll") }.Concat(args));
    }

    /// <summary>The first output line matching <paramref name="pattern"/>; fails if the process exits or the bound passes first.</summary>
    public async Task<Match> WaitForLineAsync(string pattern, TimeSpan bound)
    {
        var deadline = DateTime.UtcNow + bound;
        var regex = new Regex(pattern);
        while (true)
        {
            // Each pass scans from the oldest line, so a line printed before the call matches too,
            // and waiting twice for one pattern returns the same line.
            foreach (var l in lines)
                if (regex.Match(l) is { Success: true } m) return m;
            if (process.HasExited) throw new InvalidOperationException($"the process ended (code {process.ExitCode}) before printing /{pattern}/:\n{Output}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no line /{pattern}/ within {bound.TotalSeconds} s:\n{Output}");
            await Task.Delay(20);
        }
    }

    /// <summary>Sends SIGTERM, as a container runtime or systemd does to stop a service.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException("kill -TERM failed");
    }

    public async Task<bool> WaitForExitAsync(TimeSpan bound)
    {
        // When the bound passes only the wait is cancelled: the process runs on and the caller
        // gets false.
        using var t = new CancellationTokenSource(bound);
        try
        {
            await process.WaitForExitAsync(t.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // The child may end by itself between the check and the kill, so that exception is
            // ignored.
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
