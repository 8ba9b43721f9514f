/*
 * Runs the server's command line inside the test process and judges it by its exit code and by the
 * text it writes to two string writers. Bad flags and --help go through Run, which waits for the
 * command to end by itself. The last test leaves the command running instead: it reads the chosen
 * addresses from the output, asks the server over HTTP, then cancels the token and expects exit
 * code 0.
 */
using System.Text.RegularExpressions;

namespace Korvas.Server.Tests;

public class ServerCommandTests
{
    /// <summary>
    /// Passes no cancellation token, so it returns only when the command ends by itself. Arguments
    /// that start a server would leave the test waiting.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ServerCommand.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The first string of a row is the text the error must contain; the rest become the command's
    /// arguments. In the row with 70000 the port is above 65535, the highest UDP port.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized", "--bogus")]
    [InlineData("use sqlite:PATH or postgres:", "--db", "mysql:x")]
    [InlineData("use sqlite:PATH or postgres:", "--db", "sqlite:")]
    [InlineData("is not an address", "--urls", "ftp://127.0.0.1:5080")]
    [InlineData("is not an address", "--urls", "http://127.0.0.1:5080/api")]
    [InlineData("--udp-port", "--udp-port", "many")]
    [InlineData("out of range", "--udp-port", "70000")]
    [InlineData("not a region code", "--region", "eu,../x")]
    [InlineData("out of range 1..3600", "--claim-grace", "0")]
    [InlineData("--claim-grace", "--claim-grace", "soon")]
    [InlineData("not a level", "--log-level", "info,Korvas=loud")]
    [InlineData("use text, json or auto", "--log-format", "xml")]
    [InlineData("is not region=host:port", "--session-servers", "eu=host")]
    [InlineData("is not an IP address", "--trusted-proxies", "lb.local")]
    [InlineData("config file", "--config", "/nonexistent/korvas.conf")]
    public async Task Bad_flags_are_named_with_the_usage_and_exit_2(string reason, params string[] args)
    {
        var (code, output, error) = await Run(args);
        Assert.Equal(2, code);
        // The complaint and the usage belong to the error writer alone, so a script that reads
        // standard output gets nothing from a failed start.
        Assert.Equal("", output);
        Assert.Contains(reason, error);
        Assert.Contains("Usage:", error);
    }

    [Fact]
    public async Task Help_names_every_flag()
    {
        var (code, output, _) = await Run("--help");
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--urls", "--db", "--udp-port", "--region", "--max-users", "--operator-key-file", "--claim-grace", "--config",
                     "--metrics-urls", "--log-level", "--log-format", "--rate-per-user", "--drain-time", "--session-servers" })
            Assert.Contains(flag, output);
        // Each setting names its environment variable and its key in the file.
        Assert.Contains("[env KORVAS_CLAIM_GRACE, file: claim-grace]", output);
    }

    [Fact]
    public async Task One_command_serves_the_backend_and_the_session_server_until_stopped()
    {
        var dir = Directory.CreateTempSubdirectory("korvas-server-").FullName;
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        // Port 0 lets the system pick a free port, so the real ports are known only from the
        // output. The task is not awaited here because it ends only when the token is cancelled.
        var run = ServerCommand.RunAsync(
            ["--urls", "http://127.0.0.1:0", "--db", "sqlite:" + Path.Combine(dir, "b.db"), "--udp-port", "0", "--udp-bind", "127.0.0.1", "--region", "us",
             "--metrics-urls", "http://127.0.0.1:0", "--drain-time", "0"],
            TextWriter.Synchronized(output), TextWriter.Synchronized(new StringWriter()), stop.Token);
        try
        {
            Match backend = Match.Empty, sessions = Match.Empty, metrics = Match.Empty;
            await Pump.UntilAsync(() =>
            {
                // Ends the wait at once, with the output as the reason, when the command has
                // returned early.
                Assert.False(run.IsCompleted, "the server stopped: " + output);
                // The single & evaluates all three matches on each poll, where && would stop at
                // the first failure. Once the result is true, all three variables hold a match
                // from the same poll.
                return (backend = Regex.Match(output.ToString(), @"backend on (http://\S+)")).Success & (sessions = Regex.Match(output.ToString(), @"udp 127\.0\.0\.1:(\d+), regions us")).Success
                    & (metrics = Regex.Match(output.ToString(), @"metrics on (http://\S+)")).Success;
            }, describe: () => "the server did not start: " + output, pollMilliseconds: 20);
            using var http = new HttpClient();
            // The \S+ in the pattern runs to the next blank and can take a comma with it, hence
            // the trim. The leading slash in the path replaces whatever path the printed address
            // has.
            var health = await http.GetStringAsync(new Uri(new Uri(backend.Groups[1].Value.TrimEnd(',')), "/health"));
            Assert.Contains("\"sqlite\"", health);
            Assert.True(File.Exists(Path.Combine(dir, "b.db")));
            // The metrics port serves both servers' numbers; the players' port does not.
            var scraped = await http.GetStringAsync(metrics.Groups[1].Value);
            // The count is 1 because exactly one /health request was made above; another one
            // before this scrape would break the check.
            Assert.Contains("korvas_http_requests_total{route=\"/health\",status=\"200\"} 1", scraped);
            Assert.Contains("korvas_udp_users 0", scraped);
            Assert.Contains("korvas_udp_sessions{region=\"us\"} 0", scraped);
            var servers = await http.GetStringAsync(new Uri(new Uri(backend.Groups[1].Value.TrimEnd(',')), "/v1/sessionServers"));
            // The listed port must be the one printed at the start, not the 0 that was asked for.
            Assert.Contains($"\"us\":{{\"host\":\"127.0.0.1\",\"port\":{sessions.Groups[1].Value}}}", servers);
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(new Uri(new Uri(backend.Groups[1].Value.TrimEnd(',')), "/metrics"))).StatusCode);
        }
        finally
        {
            // Runs after a failed assertion too, so the server does not outlive the test. The
            // directory goes last because the database inside it is in use until the run has
            // ended.
            stop.Cancel();
            Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
