/*
 * Launches Korvas.Desktop.dll through the dotnet host in a child process, waits for it to end and
 * returns its exit code with all the text it printed. A run that exceeds the time limit is killed
 * and reported as a TimeoutException.
 */
using System.Diagnostics;

namespace Korvas.Desktop.Tests;

/// <summary>Starts the real game executable (copied beside the tests) and collects what it printed.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 90)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Korvas.Desktop.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                // A null value removes an inherited variable, other values replace or add one, and
                // variables not named are inherited.
                if (v is null) start.Environment.Remove(k);
                else start.Environment[k] = v;
            }

        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks and would
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // Ending the whole tree also closes pipe handles held by grandchildren, so
            // error.Result below can complete.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s; stderr so far: {error.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
