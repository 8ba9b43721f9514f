/*
 * Drives a test backend over HTTP and WebSocket and compares its answers with what its metrics
 * recorded: calls, refusals, issued gold, live sessions and the steps of a drain. Two further
 * tests cover a database with a newer schema version and the session servers that clients are told
 * about. The metrics tests hand the backend a registry of their own, so exact counts are not
 * disturbed by other tests in the process. SignInAsync makes a player, LiveAsync opens a raw live
 * socket, and Until polls for what the server does in the background.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.RegularExpressions;
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;
using Prometheus;

namespace Korvas.Backend.Tests;

/// <summary>What an operator relies on: the numbers, the limits, a clean stop behind a load balancer, and where clients find session servers.</summary>
public sealed class OperatingTests
{
    /// <summary>
    /// Reads the registry in memory instead of over HTTP, so a scrape adds nothing to the request
    /// counts and still works after the server has stopped.
    /// </summary>
    private static async Task<string> ScrapeAsync(CollectorRegistry registry)
    {
        using var ms = new MemoryStream();
        await registry.CollectAndExportAsTextAsync(ms);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static double Value(string scraped, string series)
    {
        // The series is escaped because its labels contain braces, and anchored to a whole line so
        // that a longer name cannot match. "korvas_live_sessions 1" gives 1; a series that is
        // absent gives 0, the same as one that stands at zero.
        var m = Regex.Match(scraped, "^" + Regex.Escape(series) + @" (\S+)$", RegexOptions.Multiline);
        return m.Success ? double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// The sign-in answers 201 before the player's documents exist, so this returns only once the
    /// gold document is there and calls that need it can follow.
    /// </summary>
    private static async Task<(string Uid, string Token)> SignInAsync(TestBackend b)
    {
        var a = await b.SendAsync(HttpMethod.Post, "v1/auth/anonymous");
        Assert.Equal(201, a.Status);
        var uid = a.Body.GetProperty("uid").GetString()!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Straight from the store: these reads must not spend the user's request allowance.
        while (!await b.Host.Store.ReadAsync(async r => (await r.GetDocumentAsync($"users/{uid}/private/gold")).Exists))
        {
            Assert.True(DateTime.UtcNow < deadline, "the new player's documents were not created");
            await Task.Delay(5);
        }
        return (uid, a.Body.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// The caller owns the returned socket and must dispose it.
    /// </summary>
    private static async Task<ClientWebSocket> LiveAsync(TestBackend b, string token)
    {
        var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
        ws.Options.CollectHttpResponseDetails = true;
        await ws.ConnectAsync(new Uri(b.BaseAddress.AbsoluteUri.Replace("http://", "ws://") + "v1/live"), CancellationToken.None);
        return ws;
    }

    /// <summary>
    /// The condition is tested first, then the deadline, so a condition that already holds never
    /// times out.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task The_metrics_count_requests_calls_refusals_gold_and_listeners()
    {
        var registry = Metrics.NewCustomRegistry();
        await using var b = await TestBackend.StartAsync("sqlite", o =>
        {
            o.MetricsRegistry = registry;
            // Set this low so that a short run of reads exhausts the allowance.
            o.RequestsPerSecondPerUser = 1;
        });
        var (uid, token) = await SignInAsync(b);
        var player = new TestPlayer(b.Http, uid, token);
        // The player holds 100 gold and bids 1000. The function refuses, yet the HTTP status is
        // 200: the refusal shows only in the outcome label checked at the end.
        Assert.Equal(200, (await player.CallAsync("createRatingFight", new
        {
            bid = 1000, map = 0, creator = "rich", creator_stat_fights = 0, creator_stat_rate = 0, creator_uid = uid, size = 12, creator_region = "eu", online_version = 4,
        })).Status);
        // Stays open until the test ends, which keeps the session gauge at 1.
        using var ws = await LiveAsync(b, token);
        await Until(async () => Value(await ScrapeAsync(registry), "korvas_live_sessions") == 1, "the live session to be counted");

        // Past the burst (twice the rate) the user is refused, told why and when to come back.
        ApiAnswer? refused = null;
        // Stops at the first 429. Fifty reads in quick succession are far more than a burst of two
        // refilled at one a second, and the bound keeps a missing limit from looping forever.
        for (var i = 0; i < 50 && refused is null; i++)
        {
            var a = await player.SendAsync(HttpMethod.Get, $"v1/documents/users/{uid}");
            if (a.Status == 429) refused = a;
        }
        Assert.NotNull(refused);
        Assert.Equal("too_many", refused.Body.GetProperty("error").GetProperty("code").GetString());

        var scraped = await ScrapeAsync(registry);
        Assert.True(Value(scraped, "korvas_refusals_total{limit=\"user\"}") >= 1, scraped);
        // Exact, because this registry has seen a single sign-in.
        Assert.Equal(100, Value(scraped, "korvas_gold_issued_total{reason=\"new_player\"}"));
        Assert.Equal(1, Value(scraped, "korvas_http_requests_total{route=\"/v1/auth/anonymous\",status=\"201\"}"));
        // The route label is the template, not the requested path, so reads of different documents
        // share one series.
        Assert.True(Value(scraped, "korvas_http_requests_total{route=\"/v1/documents/{**path}\",status=\"429\"}") >= 1, scraped);
        // The stake is more than he has: a refusal with its reason code, counted under that code.
        Assert.Matches(@"korvas_function_calls_total\{function=""createRatingFight"",outcome=""\d+""\} 1", scraped);
        // The refused call is timed like any other, so the histogram has one observation.
        Assert.Contains("korvas_function_seconds_count{function=\"createRatingFight\"} 1", scraped);
        Assert.Equal(1, Value(scraped, "korvas_db_pool_size"));
    }

    [Fact]
    public async Task A_stopping_node_fails_its_health_then_closes_live_sockets_with_a_reason_clients_reconnect_on()
    {
        var registry = Metrics.NewCustomRegistry();
        await using var b = await TestBackend.StartAsync("sqlite", o =>
        {
            o.MetricsRegistry = registry;
            // Leaves time for the health request and the late connection below while the node is
            // still draining.
            o.DrainTime = TimeSpan.FromSeconds(2);
        });
        var (_, token) = await SignInAsync(b);
        // A body past the limit is refused and counted as such (asked with 100-continue, so the
        // refusal is read before the body is sent rather than racing the server's close).
        using (var request = new HttpRequestMessage(HttpMethod.Post, "v1/functions/collectDailyGold")
        {
            Content = new StringContent("{\"data\":{\"pad\":\"" + new string('x', 300 * 1024) + "\"}}", Encoding.UTF8, "application/json"),
        })
        {
            request.Headers.ExpectContinue = true;
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var big = await b.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        }
        using var ws = await LiveAsync(b, token);
        // The server must have registered the socket before the stop begins, or there might be no
        // live session for the drain to close.
        await Until(async () => b.Host.LiveClients == 1, "the live session");

        // Not awaited here, because the next checks need the server while it is draining. The task
        // is awaited further down, once the socket is closed.
        var stopping = b.Host.DrainAndStopAsync();
        // Still serving, but the balancer's health check hears it is going and new live links are sent away.
        var health = await b.SendAsync(HttpMethod.Get, "health");
        Assert.Equal(503, health.Status);
        Assert.Equal("stopping", health.Body.GetProperty("status").GetString());
        using var late = new ClientWebSocket();
        late.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // Without this the socket would not keep the handshake's status, and the 503 below could
        // not be read.
        late.Options.CollectHttpResponseDetails = true;
        await Assert.ThrowsAsync<WebSocketException>(() => late.ConnectAsync(new Uri(b.BaseAddress.AbsoluteUri.Replace("http://", "ws://") + "v1/live"), CancellationToken.None));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, late.HttpStatusCode);

        var buffer = new byte[4096];
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        WebSocketReceiveResult r;
        // Whatever arrives before the close frame is dropped unread, so a message longer than the
        // buffer does no harm. The token ends the wait after 30 seconds if no close comes.
        do r = await ws.ReceiveAsync(buffer, bound.Token);
        while (r.MessageType != WebSocketMessageType.Close);
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, ws.CloseStatus);
        Assert.Equal(LiveProtocol.ServerShutdownReason, ws.CloseStatusDescription);
        // Answers the server's close frame to complete the closing handshake. Only the output side
        // is closed, since the server's own close has already been received.
        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        // Also rethrows a failure of the stop itself, which would otherwise go unnoticed.
        await stopping.WaitAsync(TimeSpan.FromSeconds(30));

        var scraped = await ScrapeAsync(registry);
        // One socket was closed by the drain. The late one never got past its handshake, so it
        // counts as a refusal under "live_stopping" instead.
        Assert.Equal(1, Value(scraped, "korvas_live_closed_total{reason=\"server_shutdown\"}"));
        Assert.Equal(1, Value(scraped, "korvas_refusals_total{limit=\"live_stopping\"}"));
        Assert.Equal(1, Value(scraped, "korvas_draining"));
        Assert.Equal(1, Value(scraped, "korvas_refusals_total{limit=\"body_size\"}"));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_server_refuses_a_database_a_newer_server_has_migrated(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        await b.Host.Store.WriteAsync(async tx =>
        {
            // Records a version one past the last step this build knows: with 7 steps it would
            // insert 8.
            await using var c = ((Korvas.Backend.Storage.SqlStoreSession)tx).Command($"INSERT INTO schema_version (version) VALUES ({Korvas.Backend.Storage.SchemaScript.Steps.Count + 1})");
            await c.ExecuteNonQueryAsync();
            return true;
        });
        // The running host does not object to the new row; the version is checked when a server
        // starts on the database, hence the restart.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => b.RestartAsync());
        Assert.Contains("upgraded by a newer server", e.Message);
    }

    [Fact]
    public async Task Clients_learn_the_session_server_of_each_region_from_the_backend()
    {
        await using var b = await TestBackend.StartAsync("sqlite", o => o.SessionServers =
        [
            SessionServerAddress.Parse("eu=:5055"),
            SessionServerAddress.Parse("US=us.example.com:6000"),
        ]);
        await using var client = new BackendClient(new BackendClientOptions { BaseAddress = b.BaseAddress });
        var servers = await client.GetSessionServersAsync();
        Assert.Equal([new SessionServerEndpoint("eu", "127.0.0.1", 5055), new SessionServerEndpoint("us", "us.example.com", 6000)], servers);
        // In turn: no "=", no port, no region, port zero, a space in the region and a space in the
        // host.
        foreach (var bad in new[] { "eu", "eu=host", "=host:1", "eu=host:0", "e u=host:1", "eu=bad host:1" })
            Assert.Throws<ArgumentException>(() => SessionServerAddress.Parse(bad));
    }
}
