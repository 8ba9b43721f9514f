using System.CommandLine;
using Korvas.Backend;

namespace Korvas.Server;

/// <summary>The server executable: the backend and the session server together, from one command line.</summary>
public static class ServerCommand
{
    public const int UsageExitCode = 2;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        var backend = new BackendCommandLine();
        var sessions = new SessionServerCommandLine();
        var root = new RootCommand("Korvas server: the backend (sign-in, documents, functions, live listeners) and the session server (matchmaking and relay over UDP).");
        backend.AddTo(root);
        sessions.AddTo(root);

        var parsed = root.Parse(args);
        var config = new InvocationConfiguration { Output = output, Error = error };
        if (parsed.Errors.Count > 0) return Usage(root, config, error, parsed.Errors.Select(e => e.Message));
        if (parsed.Action is not null) return await parsed.InvokeAsync(config, ct);

        BackendOptions options;
        SessionServerHostOptions sessionOptions;
        try
        {
            options = backend.Read(parsed);
            var lines = TextWriter.Synchronized(output);
            sessionOptions = sessions.Read(parsed) with { Log = lines.WriteLine };
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return Usage(root, config, error, [e.Message]);
        }

        // The session server binds first: a taken port is found before the backend comes up.
        SessionServerHost sessionHost;
        try
        {
            sessionHost = SessionServerHost.Start(sessionOptions);
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
        {
            error.WriteLine("korvas-server: the session server could not start: " + e.Message);
            return 1;
        }
        using (sessionHost)
        {
            BackendHost host;
            try
            {
                host = await BackendHost.StartAsync(options, ct);
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or System.Data.Common.DbException or InvalidOperationException)
            {
                error.WriteLine("korvas-server: the backend could not start: " + e.Message);
                return 1;
            }
            // A wildcard address is shown by its loopback form, which clients can use; say what it binds too.
            bool wildcard = options.Urls.Contains("0.0.0.0", StringComparison.Ordinal) || options.Urls.Contains("[::]", StringComparison.Ordinal)
                || options.Urls.Contains("://+", StringComparison.Ordinal) || options.Urls.Contains("://*", StringComparison.Ordinal);
            string bound = wildcard ? $", bound to {options.Urls}" : "";
            output.WriteLine($"backend on {string.Join(", ", host.Addresses)} ({host.Store.Kind}{bound})");
            output.WriteLine($"session server on udp {sessionOptions.Bind}:{sessionHost.Port}, regions {string.Join(",", sessionOptions.Regions)}, max {sessionOptions.MaxUsers} users");
            output.Flush();
            try
            {
                await host.WaitForShutdownAsync(ct);
            }
            catch (OperationCanceledException) { }
            finally
            {
                // Clients hear "server shut down" rather than a time-out.
                sessionHost.Stop();
                await host.StopAsync();
            }
        }
        return 0;
    }

    private static int Usage(RootCommand root, InvocationConfiguration config, TextWriter error, IEnumerable<string> problems)
    {
        foreach (var p in problems) error.WriteLine("korvas-server: " + p);
        error.WriteLine();
        root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
        return UsageExitCode;
    }
}
