using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Korvas.Backend.Storage;

namespace Korvas.Backend.Tests;

/// <summary>
/// Two server processes on one PostgreSQL database behind HAProxy on loopback, as an operator
/// runs them. The soak's disruption stops the first node with SIGTERM while players play.
/// </summary>
public sealed class LoadBalancedCluster : IAsyncDisposable, ISoakTarget
{
    public const string HaproxyPath = "/usr/sbin/haproxy";

    private readonly string connectionString;
    private readonly string dir;
    private ServerProcess? balancer;

    private LoadBalancedCluster(string connectionString, string dir, Node a, Node b)
    {
        this.connectionString = connectionString;
        this.dir = dir;
        A = a;
        B = b;
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    public sealed record Node(ServerProcess Process, Uri Backend, Uri Metrics);

    public Node A { get; }

    public Node B { get; }

    public HttpClient Http { get; }

    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>The store the nodes share, opened by the test to audit the books.</summary>
    public IBackendStore Store { get; private set; } = null!;

    public static async Task<LoadBalancedCluster> StartAsync()
    {
        var database = await Databases.CreatePostgresAsync();
        var dir = Directory.CreateTempSubdirectory("korvas-cluster-").FullName;
        // Both at once: each takes a second or two to start.
        var starting = new[] { StartNodeAsync(database), StartNodeAsync(database) };
        await Task.WhenAll(starting.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
        if (starting.Any(t => !t.IsCompletedSuccessfully))
        {
            foreach (var t in starting.Where(t => t.IsCompletedSuccessfully)) await t.Result.Process.DisposeAsync();
            await Databases.DropPostgresAsync(database);
            await starting.First(t => !t.IsCompletedSuccessfully);
        }
        var cluster = new LoadBalancedCluster(database, dir, starting[0].Result, starting[1].Result);
        try
        {
            await cluster.StartBalancerAsync();
            cluster.Store = DatabaseAddress.Open("postgres:" + database, TimeProvider.System);
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    private static async Task<Node> StartNodeAsync(string database)
    {
        var p = ServerProcess.StartServer([
            "--urls", "http://127.0.0.1:0", "--db", "postgres:" + database, "--udp-port", "0", "--udp-bind", "127.0.0.1",
            "--metrics-urls", "http://127.0.0.1:0", "--log-format", "json", "--trusted-proxies", "127.0.0.1",
            // Every player comes from loopback through the balancer: the limits would only count the test.
            "--rate-per-address", "0", "--rate-per-user", "0",
            "--drain-time", "1", "--shutdown-timeout", "15", "--session-drain-time", "1", "--claim-grace", "1",
        ]);
        try
        {
            var backend = await p.WaitForLineAsync(@"^backend on (http://\S+) \(postgres", TimeSpan.FromSeconds(60));
            var metrics = await p.WaitForLineAsync(@"^metrics on (http://\S+)", TimeSpan.FromSeconds(10));
            return new Node(p, new Uri(backend.Groups[1].Value), new Uri(metrics.Groups[1].Value));
        }
        catch
        {
            await p.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// HAProxy from Debian's package: the fewest connections first (live sockets are long), health checks every 100 ms (a stopping node is out after two failed
    /// ones; a slow answer on a busy machine is not a failure), and a request whose connection failed or
    /// came back empty is sent to the other node.
    /// </summary>
    private async Task StartBalancerAsync()
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var config = Path.Combine(dir, "haproxy.cfg");
            await File.WriteAllTextAsync(config, string.Create(CultureInfo.InvariantCulture, $"""
                global
                    maxconn 2000
                defaults
                    mode http
                    timeout connect 2s
                    timeout client 60s
                    timeout server 60s
                    timeout tunnel 1h
                    timeout check 3s
                    retries 3
                    option redispatch 1
                    retry-on conn-failure empty-response
                frontend players
                    bind 127.0.0.1:{port}
                    option forwardfor
                    stats enable
                    stats uri /balancer-stats
                    default_backend nodes
                backend nodes
                    balance leastconn
                    option httpchk GET /health
                    http-check expect status 200
                    default-server inter 100ms fall 2 rise 1
                    server a {A.Backend.Host}:{A.Backend.Port} check
                    server b {B.Backend.Host}:{B.Backend.Port} check

                """));
            balancer = ServerProcess.Start(HaproxyPath, ["-db", "-f", config]);
            BaseAddress = new Uri($"http://127.0.0.1:{port}/");
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!balancer.HasExited && DateTime.UtcNow < deadline)
            {
                try
                {
                    if ((await ServerStatesAsync()).Count(kv => kv.Value == "UP") == 2) return;
                }
                catch (HttpRequestException) { }
                await Task.Delay(50);
            }
            // The port was taken between choosing it and binding it: another one.
            var said = balancer.Output;
            await balancer.DisposeAsync();
            balancer = null;
            if (attempt == 3) throw new InvalidOperationException("HAProxy did not come up:\n" + said);
        }
    }

    /// <summary>HAProxy's view of each node: "UP", "DOWN", ... by server name ("a", "b").</summary>
    public async Task<Dictionary<string, string>> ServerStatesAsync()
    {
        var csv = await Http.GetStringAsync(new Uri(BaseAddress, "balancer-stats;csv"));
        var states = new Dictionary<string, string>();
        foreach (var line in csv.Split('\n'))
        {
            var f = line.Split(',');
            // pxname, svname, ... status is the 18th field.
            if (f.Length > 17 && f[0] == "nodes" && f[1] is "a" or "b") states[f[1]] = f[17];
        }
        return states;
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A node's numbers as Prometheus reads them.</summary>
    public async Task<string> ScrapeAsync(Node node) => await Http.GetStringAsync(node.Metrics);

    public static double Value(string scraped, string series)
    {
        var m = Regex.Match(scraped, "^" + Regex.Escape(series) + @" (\S+)$", RegexOptions.Multiline);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>The sum of every series of <paramref name="name"/> whose labels contain <paramref name="labelPart"/>.</summary>
    public static double Sum(string scraped, string name, string labelPart = "") =>
        Regex.Matches(scraped, "^" + Regex.Escape(name) + @"\{(.*)\} (\S+)$", RegexOptions.Multiline)
            .Where(m => m.Groups[1].Value.Contains(labelPart, StringComparison.Ordinal))
            .Sum(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));

    // ---- the soak's view ----

    public async Task<GoldSoak.Player> NewSoakPlayerAsync()
    {
        var a = await TestBackend.SendAsync(Http, HttpMethod.Post, new Uri(BaseAddress, "v1/auth/anonymous").AbsoluteUri, null, null);
        Assert.Equal(201, a.Status);
        var uid = a.Body.GetProperty("uid").GetString()!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await Store.ReadAsync(async r => (await r.GetDocumentAsync($"users/{uid}/private/gold")).Exists))
        {
            Assert.True(DateTime.UtcNow < deadline, "the new player's documents were not created");
            await Task.Delay(5);
        }
        return new GoldSoak.Player(uid, a.Body.GetProperty("token").GetString()!);
    }

    /// <summary>What the metrics of the first node said as it began to stop.</summary>
    public string? ScrapedWhileStopping { get; private set; }

    /// <summary>Stops the first node with SIGTERM and waits for it to exit; the players go on through the other.</summary>
    public async Task DisruptAsync()
    {
        A.Process.Terminate();
        // It keeps serving (and counting) while it drains; read it once it says it is going.
        await A.Process.WaitForLineAsync("^stopping: ", TimeSpan.FromSeconds(10));
        try { ScrapedWhileStopping = await ScrapeAsync(A); }
        catch (HttpRequestException) { }
        Assert.True(await A.Process.WaitForExitAsync(TimeSpan.FromSeconds(40)), "the node did not exit after SIGTERM:\n" + A.Process.Output);
    }

    public bool MovesClock => false;

    public void AdvanceClock(TimeSpan by) => throw new NotSupportedException("the server processes keep real time");

    public Task<DateTimeOffset> CloseClaimWindowAsync() => Task.FromResult(DateTimeOffset.UtcNow);

    public Task<IReadOnlyList<string>> DueClaimsAsync(DateTimeOffset claimedBefore) => Store.ReadAsync(r => r.DueClaimsAsync(claimedBefore, 1000));

    public Task<GoldAudit> AuditAsync() => Store.ReadAsync(r => r.AuditGoldAsync());

    public async ValueTask DisposeAsync()
    {
        if (balancer is not null) await balancer.DisposeAsync();
        await A.Process.DisposeAsync();
        await B.Process.DisposeAsync();
        if (Store is not null) await Store.DisposeAsync();
        Http.Dispose();
        await Databases.DropPostgresAsync(connectionString);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
