using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Korvas.Backend.Storage;
using Korvas.Backend;

namespace Korvas.Testing;

/// <summary>
/// Many players create, join, stake, report (honestly, conceding, both claiming, or one claim left
/// to the grace time) and abandon rating fights at random, some calls are
/// cut off mid-flight (the client gives up after a few milliseconds, as a killed client would),
/// and the server is restarted while they play. The books must still balance to the coin.
/// Shared by the short soak in the tests and the long one in the benchmarks.
/// </summary>
/// <param name="minimumReports">Fights reported before the soak may stop, however long that takes past the duration:
/// a slow machine plays as much as a fast one (each kind of report in turn).</param>
public sealed class GoldSoak(ISoakTarget backend, int players, TimeSpan duration, int restarts, int seed, int minimumReports = 0)
{
    private readonly ConcurrentQueue<string> openFights = new();
    private readonly ConcurrentDictionary<string, Player> creators = new();
    private readonly ConcurrentQueue<(string Id, Player Creator)> pending = new();
    private long calls, cutCalls, failedCalls, unreachable, settled, abandoned, collected, reports, agreed, conceded, disputed, claimed;

    public sealed record Player(string Uid, string Token);

    /// <summary>The server settings a soak runs with: no wait for a creator, claims swept often.</summary>
    public static void Configure(BackendOptions o)
    {
        o.CreatorWaitTime = TimeSpan.Zero;
        o.ClaimSweepInterval = TimeSpan.FromMilliseconds(50);
    }

    /// <param name="Agreed">Fights both players reported honestly.</param>
    /// <param name="Conceded">Fights only the loser reported.</param>
    /// <param name="Disputed">Fights both players claimed.</param>
    /// <param name="Claimed">Fights only the winner reported, left to the grace time.</param>
    /// <param name="UnsettledClaims">Claims still open after the last grace time: should be none.</param>
    /// <param name="Unreachable">Tries that found no server to answer (a restart; none behind a load balancer with another node).</param>
    public sealed record Outcome(GoldAudit Audit, long Calls, long CutCalls, long FailedCalls, long Settled, long Abandoned, long Collected, int Restarts,
        long Agreed, long Conceded, long Disputed, long Claimed, int UnsettledClaims, long Unreachable = 0);

    public async Task<Outcome> RunAsync()
    {
        var http = new HttpClient { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        var team = new List<Player>();
        for (var i = 0; i < players; i++)
        {
            team.Add(await backend.NewSoakPlayerAsync());
        }
        var end = DateTime.UtcNow + duration;
        using var stop = new CancellationTokenSource();
        var workers = Enumerable.Range(0, players).Select(i => Task.Run(() => WorkAsync(http, team[i], new Random(seed + i), stop.Token))).ToList();
        var restarted = 0;
        for (var r = 1; r <= restarts; r++)
        {
            await Task.Delay(duration / (restarts + 1));
            await backend.DisruptAsync();
            restarted++;
        }
        // The hang bound is far past any machine's pace.
        var hangBound = end + TimeSpan.FromMinutes(2);
        while (DateTime.UtcNow < end || (Interlocked.Read(ref reports) < minimumReports && DateTime.UtcNow < hangBound))
            await Task.Delay(20);
        stop.Cancel();
        await Task.WhenAll(workers);
        // Cut calls may still be running inside the server; the audit waits for them by taking its own snapshot after a pause.
        await Task.Delay(200);
        // Every claim still waiting is now past its grace time; the server's sweeper settles it.
        var now = await backend.CloseClaimWindowAsync();
        var settleBy = DateTime.UtcNow.AddSeconds(20);
        IReadOnlyList<string> unsettled;
        while ((unsettled = await backend.DueClaimsAsync(now)).Count > 0 && DateTime.UtcNow < settleBy)
            await Task.Delay(20);
        var audit = await backend.AuditAsync();
        return new Outcome(audit, calls, cutCalls, failedCalls, settled, abandoned, collected, restarted, agreed, conceded, disputed, claimed, unsettled.Count, unreachable);
    }

    private async Task WorkAsync(HttpClient http, Player me, Random rng, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var roll = rng.NextDouble();
                if (roll < 0.3 && !creators.ContainsKey(me.Uid)) await CreateAsync(http, me, rng);
                else if (roll < 0.85 && openFights.TryDequeue(out var id)) await PlayAsync(http, me, id, rng);
                else if (roll < 0.88 && pending.TryDequeue(out var waiting)) await CheckPendingAsync(http, waiting);
                else if (roll < 0.9)
                {
                    if (backend.MovesClock) backend.AdvanceClock(TimeSpan.FromHours(13));
                    if (await CallAsync(http, me, "collectDailyGold", new { utcOffset = 0.0 }, rng) is { } d && d.ValueKind == JsonValueKind.String && d.GetString() == "success")
                        Interlocked.Increment(ref collected);
                }
                else await Task.Delay(rng.Next(1, 5), stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
        }
    }

    private async Task CreateAsync(HttpClient http, Player me, Random rng)
    {
        var bid = rng.Next(1, 4) * 20;
        var size = bid <= 20 ? rng.Next(3, 11) : rng.Next(11, 16);
        var a = await CallAsync(http, me, "createRatingFight", new
        {
            bid, map = rng.Next(0, 3), creator = "soak", creator_stat_fights = 0, creator_stat_rate = 0,
            creator_uid = me.Uid, size, creator_region = "eu", online_version = 4,
        }, rng, cuttable: false);
        if (a is { } data && data.GetProperty("result").GetBoolean())
        {
            var id = data.GetProperty("game_id").GetString()!;
            creators[me.Uid] = me;
            openFights.Enqueue(id + "|" + me.Uid + "|" + me.Token + "|" + bid);
        }
    }

    private async Task PlayAsync(HttpClient http, Player guest, string entry, Random rng)
    {
        var parts = entry.Split('|');
        var (id, creator, bid) = (parts[0], new Player(parts[1], parts[2]), int.Parse(parts[3]));
        if (creator.Uid == guest.Uid)
        {
            openFights.Enqueue(entry);
            return;
        }
        var ending = rng.NextDouble();
        if (ending < 0.1)
        {
            await CallAsync(http, creator, "removeRatingFight", new { game_id = id, creator_uid = creator.Uid }, rng);
            await EndedAsync(http, creator, id);
            return;
        }
        await CallAsync(http, guest, "ratingFightClientCheck", new { battle_id = id }, rng);
        await CallAsync(http, guest, "RatingFightAddClient", new { client_uid = guest.Uid, game_id = id, push_need = rng.Next(2) == 0 }, rng);
        if (ending < 0.2)
        {
            await CallAsync(http, guest, "RatingFightGuestLeave", new { client_uid = guest.Uid, game_id = id }, rng);
            // Back on the board for somebody else.
            openFights.Enqueue(entry);
            Interlocked.Increment(ref abandoned);
            return;
        }
        // The creator's time to come runs by the clock: only a moved clock reaches it in a soak.
        if (ending < 0.3 && backend.MovesClock)
        {
            await CallAsync(http, guest, "ratingFightOwnerNotEnter", new { rating_fight_id = id }, rng);
            await EndedAsync(http, creator, id);
            return;
        }
        var creatorId = rng.Next(2);
        await CallAsync(http, creator, "getPlayerGoldRatingFight", new { rating_fight_id = id, bid, player_type = "creator", player_id = creatorId }, rng);
        await CallAsync(http, guest, "getPlayerGoldRatingFight", new { rating_fight_id = id, bid, player_type = "client", player_id = 1 - creatorId }, rng);
        // The peers decided a winner; each player reports it, or not, or lies.
        var winnerId = rng.Next(2);
        var (winner, loser) = winnerId == creatorId ? (creator, guest) : (guest, creator);
        // The kinds take turns, so even a short soak on a slow machine plays each of them.
        var kind = Interlocked.Increment(ref reports) % 4;
        if (kind == 0)
        {
            // Both honest, in either order: a claim and a concession.
            var winnerFirst = rng.Next(2) == 0;
            await ReportAsync(http, winnerFirst ? winner : loser, id, winnerId, rng);
            await ReportAsync(http, winnerFirst ? loser : winner, id, winnerId, rng);
            Interlocked.Increment(ref agreed);
        }
        else if (kind == 1)
        {
            await ReportAsync(http, loser, id, winnerId, rng);
            Interlocked.Increment(ref conceded);
        }
        else if (kind == 2)
        {
            // The loser claims the win too.
            var winnerFirst = rng.Next(2) == 0;
            await ReportAsync(http, winnerFirst ? winner : loser, id, winnerFirst ? winnerId : 1 - winnerId, rng);
            await ReportAsync(http, winnerFirst ? loser : winner, id, winnerFirst ? 1 - winnerId : winnerId, rng);
            Interlocked.Increment(ref disputed);
        }
        else
        {
            // The loser is gone: the claim waits out its grace time.
            await ReportAsync(http, winner, id, winnerId, rng);
            Interlocked.Increment(ref claimed);
        }
        await EndedAsync(http, creator, id);
    }

    /// <summary>A report of the winner, sometimes sent twice (a client that did not see the answer).</summary>
    private async Task ReportAsync(HttpClient http, Player who, string id, int winnerId, Random rng)
    {
        await CallAsync(http, who, "RatingFightFinish", new { rating_fight_id = id, winner_id = winnerId }, rng);
        if (rng.Next(4) == 0) await CallAsync(http, who, "RatingFightFinish", new { rating_fight_id = id, winner_id = winnerId }, rng);
    }

    /// <summary>
    /// The creator may create again once his fight is gone. If it is still there with no guest (a cut call),
    /// it goes back on the board; with a guest it waits for its claim to settle.
    /// </summary>
    private async Task EndedAsync(HttpClient http, Player creator, string id)
    {
        var doc = await SendAsync(http, creator, HttpMethod.Get, "v1/documents/rating/" + id, null, CancellationToken.None);
        if (doc is { } d && d.GetProperty("exists").GetBoolean())
        {
            var bid = d.GetProperty("fields").GetProperty("bid").GetProperty("integerValue").GetInt64();
            var client = d.GetProperty("fields").GetProperty("client_uid").GetProperty("stringValue").GetString();
            if (string.IsNullOrEmpty(client)) openFights.Enqueue(id + "|" + creator.Uid + "|" + creator.Token + "|" + bid);
            else pending.Enqueue((id, creator));
            return;
        }
        Interlocked.Increment(ref settled);
        creators.TryRemove(creator.Uid, out _);
    }

    /// <summary>A fight waiting for its claim: ended once the server settled it, else back in the queue.</summary>
    private async Task CheckPendingAsync(HttpClient http, (string Id, Player Creator) fight)
    {
        var doc = await SendAsync(http, fight.Creator, HttpMethod.Get, "v1/documents/rating/" + fight.Id, null, CancellationToken.None);
        if (doc is { } d && d.GetProperty("exists").GetBoolean())
        {
            pending.Enqueue(fight);
            return;
        }
        Interlocked.Increment(ref settled);
        creators.TryRemove(fight.Creator.Uid, out _);
    }

    private async Task<JsonElement?> CallAsync(HttpClient http, Player who, string function, object args, Random rng, bool cuttable = true)
    {
        var body = JsonSerializer.Serialize(new { data = args });
        if (cuttable && rng.NextDouble() < 0.08)
        {
            // A client killed mid-call: it gives up at once and never sees the answer; then it comes back and asks again.
            Interlocked.Increment(ref cutCalls);
            using var cut = new CancellationTokenSource(TimeSpan.FromMilliseconds(rng.Next(0, 4)));
            await SendAsync(http, who, HttpMethod.Post, "v1/functions/" + function, body, cut.Token);
        }
        return await SendAsync(http, who, HttpMethod.Post, "v1/functions/" + function, body, CancellationToken.None);
    }

    private async Task<JsonElement?> SendAsync(HttpClient http, Player who, HttpMethod method, string path, string? body, CancellationToken ct)
    {
        Interlocked.Increment(ref calls);
        for (var attempt = 0; attempt < 50; attempt++)
        {
            try
            {
                using var request = new HttpRequestMessage(method, path);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
                if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
                using var response = await http.SendAsync(request, ct);
                var text = await response.Content.ReadAsStringAsync(ct);
                if (!response.IsSuccessStatusCode)
                {
                    if ((int)response.StatusCode >= 500) throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}: {text}");
                    Interlocked.Increment(ref failedCalls);
                    return null;
                }
                return Root(text, method);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return null;
            }
            catch (HttpRequestException)
            {
                Interlocked.Increment(ref unreachable);
                // The server is restarting: a real client retries after a moment.
                await Task.Delay(20, CancellationToken.None);
            }
        }
        Interlocked.Increment(ref failedCalls);
        return null;
    }

    private static JsonElement Root(string text, HttpMethod method)
    {
        var root = JsonDocument.Parse(text).RootElement.Clone();
        return method == HttpMethod.Get ? root : root.GetProperty("data");
    }
}
