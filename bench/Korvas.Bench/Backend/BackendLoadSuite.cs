/*
 * Loads a backend over HTTP with many concurrent clients and reports how much it gets through. For
 * each database, RunAsync starts a backend and a metrics server on one shared registry, then runs
 * SignInsAsync and SettlementsAsync in turn, scraping the counters around them so that each phase
 * is the difference of two scrapes. SettlementsAsync sets fights up through StartFightAsync, and
 * both send their requests through Call. Call throws on a refusal, so a refused request ends the
 * run instead of being counted in a rate.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;


namespace Korvas.Bench.Backend;

/// <summary>
/// A real backend on loopback under concurrent clients: sign-ins per second, and rating-fight
/// settlements per second, on SQLite and on PostgreSQL.
/// </summary>
public sealed class BackendLoadSuite : IBenchSuite
{
    public string Name => "backend";

    public string Description => "sign-ins/s and rating settlements/s with N concurrent clients (--clients 200 --db sqlite|postgres|both)";

    public void Run(BenchReport report, string[] args) => RunAsync(report, new BenchArgs(args)).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report, BenchArgs args)
    {
        var clients = args.Int("clients", 200);
        foreach (var db in args.Databases())
        {
            // The backend counts into this registry and the metrics server reads from it, so both
            // must be given the same one. A new one per database starts its counters afresh.
            var registry = Prometheus.Metrics.NewCustomRegistry();
            await using var b = await TestBackend.StartAsync(db, o =>
            {
                o.Database = BenchServer.WithServerPool(o.Database);
                o.MetricsRegistry = registry;
            });
            // The metrics port as the server serves it, scraped before, between and after the load.
            await using var metrics = await Korvas.Backend.Telemetry.MetricsServer.StartAsync("http://127.0.0.1:0", registry);
            using var http = Http(b);
            // Scrapes have their own client, so they do not draw on the connections of the load.
            using var scraper = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var before = await MetricsScrape.ReadAsync(scraper, metrics.Address);
            await SignInsAsync(report, b, http, db, clients, args.Int("signins", 4000));
            var between = await MetricsScrape.ReadAsync(scraper, metrics.Address);
            await SettlementsAsync(report, b, http, db, clients, args.Int("rounds", 10));
            var after = await MetricsScrape.ReadAsync(scraper, metrics.Address);
            // The second phase spans all of SettlementsAsync, including the making of players and
            // the audit, so its counts are larger than the timed parts alone would give.
            foreach (var (phase, from, to) in new[] { ("sign-ins", before, between), ("rating fights", between, after) })
                report.Figure("backend", "metrics: requests counted during " + phase, to.Requests - from.Requests, "count", ("db", db),
                    ("function calls", to.FunctionCalls - from.FunctionCalls), ("gold issued", to.GoldIssued - from.GoldIssued),
                    ("gold moved", to.GoldMoved - from.GoldMoved), ("scrape ms", Math.Round(to.Milliseconds, 2)), ("scrape bytes", to.Bytes));
        }
    }

    /// <summary>
    /// Allows 1024 connections to the server, so the default 200 clients do not queue for one
    /// inside the client process.
    /// </summary>
    private static HttpClient Http(TestBackend b) => new(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        BaseAddress = b.BaseAddress,
        Timeout = TimeSpan.FromSeconds(60),
    };

    private static async Task SignInsAsync(BenchReport report, TestBackend b, HttpClient http, string db, int clients, int total)
    {
        var sw = Stopwatch.StartNew();
        var next = 0;
        // The workers draw numbers from one shared counter instead of having fixed shares. With a
        // total of 4000 exactly 4000 sign-ins are sent, however unevenly the workers progress, and
        // each worker stops at its first number above the total.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) <= total)
            {
                using var r = await http.PostAsync("v1/auth/anonymous", null);
                if ((int)r.StatusCode != 201) throw new InvalidOperationException("sign-in answered " + r.StatusCode);
            }
        })));
        // Read before the wait below, because sign-ins can be answered while new players are still
        // pending in the store. The second reading, taken when none are pending, gives the lower
        // rate for players with documents.
        var signIns = sw.Elapsed.TotalSeconds;
        while ((await b.Host.Store.ReadAsync(r => r.PendingNewPlayersAsync())).Count > 0) await Task.Delay(5);
        var ready = sw.Elapsed.TotalSeconds;
        report.Figure("backend", "sign-ins per second", total / signIns, "1/s", ("db", db), ("clients", clients), ("sign-ins", total));
        report.Figure("backend", "new players with documents per second", total / ready, "1/s", ("db", db), ("clients", clients));
    }

    private static async Task SettlementsAsync(BenchReport report, TestBackend b, HttpClient http, string db, int clients, int rounds)
    {
        var pairs = new List<(TestPlayer Creator, TestPlayer Guest)>();
        // Two players per client, made before the clock starts so that their creation is not
        // timed.
        for (var i = 0; i < clients; i++) pairs.Add((await b.NewPlayerAsync(), await b.NewPlayerAsync()));

        // Whole fights: create, join, two stakes, both players' reports; each of the N clients plays its own fights over and over.
        var sw = Stopwatch.StartNew();
        long fights = 0;
        await Task.WhenAll(pairs.Select((pair, i) => Task.Run(async () =>
        {
            for (var r = 0; r < rounds; r++)
            {
                var id = await StartFightAsync(http, pair.Creator, pair.Guest);
                // 0 is the creator and 1 the guest, matching the player_id values in
                // StartFightAsync. Pair 3 has the guest win in round 0 and the creator in round 1,
                // so over an even number of rounds the stakes go back and forth instead of
                // draining one player.
                var winner = (r + i) % 2;
                // The winner claims first and the loser then reports the same winner_id, so the
                // two reports agree.
                await Call(http, winner == 0 ? pair.Creator : pair.Guest, "RatingFightFinish", new { rating_fight_id = id, winner_id = winner });
                await Call(http, winner == 0 ? pair.Guest : pair.Creator, "RatingFightFinish", new { rating_fight_id = id, winner_id = winner });
                Interlocked.Increment(ref fights);
            }
        })));
        // The seven calls are the five of StartFightAsync and the two reports.
        report.Figure("backend", "whole rating fights per second", fights / sw.Elapsed.TotalSeconds, "1/s", ("db", db), ("clients", clients), ("calls per fight", 7));

        // Settlement alone: N started fights whose winners have claimed them, settled at once by the losers' agreeing reports, a few times over.
        var finishSeconds = 0.0;
        long finished = 0;
        long retriesWhileSettling = 0;
        // Null when the store is of another type; the retry counts below then stay at 0.
        var sql = b.Host.Store as Korvas.Backend.Storage.SqlBackendStore;
        for (var r = 0; r < rounds; r++)
        {
            // Starting the fights is outside the timed part, and so are the winners' claims below.
            var ids = await Task.WhenAll(pairs.Select(p => StartFightAsync(http, p.Creator, p.Guest)));
            int Winner(int i) => (r + i) % 2;
            await Task.WhenAll(pairs.Select((p, i) => Call(http, Winner(i) == 0 ? p.Creator : p.Guest, "RatingFightFinish", new { rating_fight_id = ids[i], winner_id = Winner(i) })));
            var retriesBefore = sql?.Retries ?? 0;
            // The claims have all been answered by now, so the clock covers just the losers'
            // reports, which settle the fights.
            sw.Restart();
            await Task.WhenAll(pairs.Select((p, i) => Call(http, Winner(i) == 0 ? p.Guest : p.Creator, "RatingFightFinish", new { rating_fight_id = ids[i], winner_id = Winner(i) })));
            finishSeconds += sw.Elapsed.TotalSeconds;
            retriesWhileSettling += (sql?.Retries ?? 0) - retriesBefore;
            finished += pairs.Count;
        }
        // The divisor is the sum of the timed waves: 200 clients over 10 rounds make 2000
        // settlements, divided by the seconds of those 10 waves.
        report.Figure("backend", "rating-fight settlements per second", finished / finishSeconds, "1/s", ("db", db), ("clients", clients));
        report.Figure("backend", "transactions retried while settling", retriesWhileSettling, "count", ("db", db), ("settlements", finished));
        var audit = await b.AuditAsync();
        report.Figure("backend", "gold audit exact after load", audit.Exact ? 1 : 0, "bool", ("db", db));
    }

    /// <summary>
    /// Takes a fight up to the point where both stakes of 20 are paid and results can be reported.
    /// The calls are awaited one by one: the first yields the id the others need, and the guest
    /// joins before either stake is taken. Both players need enough gold for the bid.
    /// </summary>
    private static async Task<string> StartFightAsync(HttpClient http, TestPlayer creator, TestPlayer guest)
    {
        var created = await Call(http, creator, "createRatingFight", new
        {
            bid = 20, map = 0, creator = "bench", creator_stat_fights = 0, creator_stat_rate = 0,
            creator_uid = creator.Uid, size = 5, creator_region = "eu", online_version = 4,
        });
        var id = created.GetProperty("game_id").GetString()!;
        await Call(http, guest, "ratingFightClientCheck", new { battle_id = id });
        await Call(http, guest, "RatingFightAddClient", new { client_uid = guest.Uid, game_id = id, push_need = false });
        await Call(http, creator, "getPlayerGoldRatingFight", new { rating_fight_id = id, bid = 20, player_type = "creator", player_id = 0 });
        await Call(http, guest, "getPlayerGoldRatingFight", new { rating_fight_id = id, bid = 20, player_type = "client", player_id = 1 });
        return id;
    }

    private static async Task<JsonElement> Call(HttpClient http, TestPlayer who, string function, object args)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/functions/" + function)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { data = args }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Throws when the answer has no data property. The clone does not depend on the parsed
        // document, so it can be handed to the caller.
        var data = JsonDocument.Parse(text).RootElement.GetProperty("data").Clone();
        // An object must carry a boolean result, and false becomes an exception with the full
        // answer in it. Data of another kind is returned without this check.
        if (data.ValueKind == JsonValueKind.Object && !data.GetProperty("result").GetBoolean())
            throw new InvalidOperationException($"{function} refused: {text}");
        return data;
    }
}
