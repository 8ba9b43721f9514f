using System.CommandLine;
using System.Runtime.InteropServices;
using Korvas.Backend;
using Korvas.Backend.Telemetry;
using Microsoft.Extensions.Logging;

namespace Korvas.Server;

/// <summary>The server executable: the backend and the session server together, from one set of settings.</summary>
public static class ServerCommand
{
    public const int UsageExitCode = 2;

    /// <param name="environment">Where environment variables are read (tests pass their own); null reads the process's.</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default, Func<string, string?>? environment = null)
    {
        var settings = new ServerSettings(environment);
        var configFile = settings.Path("--config", "a file of name = value lines, one per setting below (names without the dashes)");
        var backend = new BackendCommandLine(settings, environment);
        var sessions = new SessionServerCommandLine(settings);
        var root = new RootCommand("Korvas server: the backend (sign-in, documents, functions, live listeners) and the session server (matchmaking and relay over UDP). "
            + "Every setting is a flag, an environment variable or a line of the --config file; a flag wins over the environment, which wins over the file.");
        root.Options.Add(configFile);
        backend.AddTo(root);
        sessions.AddTo(root);

        var config = new InvocationConfiguration { Output = output, Error = error };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0) return Usage(root, error, parsed.Errors.Select(e => e.Message));
        if (parsed.Action is not null) return await parsed.InvokeAsync(config, ct);
        if (parsed.GetValue(configFile) is { } file)
        {
            try
            {
                settings.LoadFile(file.FullName);
            }
            catch (ArgumentException e)
            {
                return Usage(root, error, [e.Message]);
            }
            // Again, now that the file's values are known.
            parsed = root.Parse(args);
            if (parsed.Errors.Count > 0) return Usage(root, error, parsed.Errors.Select(e => e.Message));
        }

        BackendOptions options;
        SessionServerHostOptions sessionOptions;
        string? metricsUrls;
        try
        {
            options = backend.Read(parsed);
            var lines = TextWriter.Synchronized(output);
            sessionOptions = sessions.Read(parsed) with { Log = lines.WriteLine };
            metricsUrls = backend.ReadMetricsUrls(parsed);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return Usage(root, error, [e.Message]);
        }
        // With JSON logs the session server's lines are log objects too, so every log line reads the same.
        using var sessionLogs = options.JsonLogs ? LoggerFactory.Create(b => b.AddJsonConsole(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        })) : null;
        if (sessionLogs?.CreateLogger("Korvas.Net.Server") is { } sessionLog)
            sessionOptions = sessionOptions with { Log = line => sessionLog.LogInformation("{Line}", line) };
        var registry = Prometheus.Metrics.NewCustomRegistry();
        options.MetricsRegistry = registry;

        // SIGTERM (a container stopping, systemd) and Ctrl+C drain the node before it exits.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            try { stop.Cancel(); } catch (ObjectDisposedException) { }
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
            SessionServerMetrics.Register(registry, sessionHost);
            // Without a list, clients are sent to this session server, on the host name they reached the backend by.
            if (options.SessionServers.Count == 0)
                options.SessionServers = sessionHost.Regions.Select(r => new SessionServerAddress(r, "", sessionHost.Port)).ToList();
            MetricsServer? metrics = null;
            BackendHost host;
            try
            {
                if (metricsUrls is not null) metrics = await MetricsServer.StartAsync(metricsUrls, registry, ct);
                host = await BackendHost.StartAsync(options, ct);
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or System.Data.Common.DbException or InvalidOperationException)
            {
                error.WriteLine("korvas-server: the backend could not start: " + e.Message);
                if (metrics is not null) await metrics.DisposeAsync();
                return 1;
            }
            // A wildcard address is shown by its loopback form, which clients can use; say what it binds too.
            bool wildcard = options.Urls.Contains("0.0.0.0", StringComparison.Ordinal) || options.Urls.Contains("[::]", StringComparison.Ordinal)
                || options.Urls.Contains("://+", StringComparison.Ordinal) || options.Urls.Contains("://*", StringComparison.Ordinal);
            string bound = wildcard ? $", bound to {options.Urls}" : "";
            output.WriteLine($"backend on {string.Join(", ", host.Addresses)} ({host.Store.Kind}{bound})");
            output.WriteLine($"session server on udp {sessionOptions.Bind}:{sessionHost.Port}, regions {string.Join(",", sessionOptions.Regions)}, max {sessionOptions.MaxUsers} users");
            output.WriteLine(metrics is null ? "metrics off" : $"metrics on {metrics.Address}");
            output.Flush();
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException) { }
            try
            {
                // Both at once: battles may play on while the backend hands its players to other nodes.
                var battles = sessionHost.DrainAndStopAsync(sessionOptions.DrainTime);
                var backendStopped = host.DrainAndStopAsync();
                output.WriteLine($"stopping: new work is refused; calls in flight get {options.DrainTime.TotalSeconds + options.ShutdownTimeout.TotalSeconds:0.#} s, battles {sessionOptions.DrainTime.TotalSeconds:0.#} s");
                output.Flush();
                // Every step has its own bound; this one holds even if a step hangs (a database that stopped answering).
                var limit = options.DrainTime + options.ShutdownTimeout + TimeSpan.FromSeconds(10);
                if (sessionOptions.DrainTime + TimeSpan.FromSeconds(10) > limit) limit = sessionOptions.DrainTime + TimeSpan.FromSeconds(10);
                var both = Task.WhenAll(backendStopped, battles);
                if (await Task.WhenAny(both, Task.Delay(limit)) != both)
                {
                    error.WriteLine($"korvas-server: did not stop within {limit.TotalSeconds:0} s; exiting anyway");
                    return 1;
                }
                await both;
                var cut = battles.Result;
                output.WriteLine(cut == 0 ? "stopped" : $"stopped; {cut} battles were still running and were told the server shut down");
            }
            finally
            {
                if (metrics is not null) await metrics.DisposeAsync();
            }
            output.Flush();
        }
        return 0;
    }

    private static int Usage(RootCommand root, TextWriter error, IEnumerable<string> problems)
    {
        foreach (var p in problems) error.WriteLine("korvas-server: " + p);
        error.WriteLine();
        root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
        return UsageExitCode;
    }
}
