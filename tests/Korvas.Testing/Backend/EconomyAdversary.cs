/*
 * Plays a seeded random game of calls against a running backend and keeps an EconomyModel in step
 * with it. RunAsync adds the players, then picks one kind of step at a time; the step builds a
 * Request, sends it, puts the same call to the model through Expect and ends in CheckAsync, which
 * compares the two. Where the order or the fate of calls is unknown, the step tries them on a
 * clone and makes it the model with Adopt once it fits. Steps run strictly one after another
 * because they share the model, the random generator, the history and the log. Configure has to be
 * applied to the backend's options beforehand, so that only TimeStepAsync sweeps.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Korvas.Backend;
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;
using Korvas.Backend.Functions;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvas.Testing;

/// <summary>
/// Honest players, colluding pairs and griefers call every function at random against a real
/// server, with foreign and broken arguments, replays of earlier calls, the same call several
/// times at once and calls whose connection is cut. After every step the server must agree with
/// <see cref="EconomyModel"/>: on each answer (done or refused), on every player's gold and
/// statistics and every fight's stakes; the books must balance with nothing issued but new
/// players and daily rewards; and a refusal must leave every document exactly as it was.
/// Shared by the short seeded run in the tests and the long one in the benchmarks.
/// </summary>
public sealed class EconomyAdversary(TestBackend backend, int seed)
{
    /// <summary>
    /// The names go into the URL as they stand, capitals included. A name added here also needs its
    /// argument keys in GrieferMove, or it is called with utcOffset alone.
    /// </summary>
    private static readonly string[] Functions =
    [
        "createRatingFight", "removeRatingFight", "ratingFightClientCheck", "RatingFightAddClient", "getPlayerGoldRatingFight",
        "ratingFightOwnerNotEnter", "RatingFightGuestLeave", "RatingFightFinish", "collectDailyGold", "updateUTCOffset",
    ];

    /// <summary>
    /// Padded, blank, empty, invisible, direction-changing and 21-character names beside plain
    /// ones. Nothing here says which are allowed: the model's answer to the patch is compared with
    /// the server's.
    /// </summary>
    private static readonly string[] Names = ["  Marcus  ", "Leonidas", "\u202Eevil", "Mar\u200Bcus", "   ", "", "\u3164", "a\u2066b", "Βρέννος", new('x', 21), "tab\there", "ok name"];

    /// <summary>
    /// Each random choice draws from this one generator, so an added or removed draw shifts all
    /// later choices of a seed. Draws are made before calls are sent in parallel, because Random is
    /// not made for use by several threads.
    /// </summary>
    private readonly Random rng = new(seed);
    /// <summary>
    /// Adopt replaces this object, so a reference kept from before a step can be out of date after
    /// it.
    /// </summary>
    private EconomyModel model = new();
    private readonly List<Actor> actors = new();
    /// <summary>
    /// Requests from single steps, replays and cut calls, from which ReplayAsync picks. Those from
    /// duplicate and pair steps are not kept.
    /// </summary>
    private readonly List<Request> history = new();
    /// <summary>
    /// Fight id to the winner that the first honest reporter drew, so that the second reports the
    /// same one.
    /// </summary>
    private readonly Dictionary<string, int> honestWinner = new(StringComparer.Ordinal);
    private readonly List<string> log = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public enum Role { Honest, Colluder, Griefer }

    /// <summary>
    /// Colluders who work together share a Pair number from 0 up; the others have -1.
    /// </summary>
    public sealed record Actor(TestPlayer Player, Role Role, int Pair);

    /// <summary>One call as sent: a function with its arguments, a field update, or a request that is broken as a whole.</summary>
    public sealed record Request(Actor By, string Method, string Path, string Body, string? Function = null, JsonElement Args = default,
        string? DocPath = null, string? Field = null, FieldValue? Value = null)
    {
        /// <summary>
        /// Used in the log and in failure texts. The token is left out and the uid is cut to six
        /// characters, so a shorter uid would throw.
        /// </summary>
        public override string ToString() => $"{By.Role} {By.Player.Uid[..6]} {Method} {Path} {Body}";
    }

    /// <summary>What a run did; every figure counts steps or calls.</summary>
    public sealed record Outcome(int Steps, long Calls, long Refused, long Done, long Duplicates, long Pairs, long Cuts, long CutsTaken, long Replays,
        long LiveProbes, long Settled, long WaitingRewards, long Dailies, long CollusionRounds, long TimeSteps, long TotalGold);

    /// <summary>
    /// Count raises calls together with either done or refused, so calls is their sum. Cut calls
    /// and live probes have no part in it and appear only in their own figures.
    /// </summary>
    private long calls, refused, done, duplicates, pairs, cuts, cutsTaken, replays, liveProbes, collusionRounds, timeSteps;

    /// <summary>The server settings of a run: the sweeper only runs when the run says (it moves the clock by hand).</summary>
    public static void Configure(BackendOptions o)
    {
        o.ClaimSweepInterval = TimeSpan.FromDays(1);
        o.LiveLimitSparesLoopback = true;
    }

    public async Task<Outcome> RunAsync(int honest, int pairsOfColluders, int griefers, int steps)
    {
        http.BaseAddress = backend.BaseAddress;
        var pair = 0;
        async Task AddAsync(Role role, int p)
        {
            var player = await backend.NewPlayerAsync();
            actors.Add(new Actor(player, role, p));
            // The name is read back from the server, since the model must start from the name that
            // the new player really has.
            model.AddPlayer(player.Uid, (await player.GetAsync($"users/{player.Uid}/public/public")).Get("name")!.AsString());
        }
        for (var i = 0; i < honest; i++) await AddAsync(Role.Honest, -1);
        for (var i = 0; i < pairsOfColluders; i++, pair++)
        {
            await AddAsync(Role.Colluder, pair);
            await AddAsync(Role.Colluder, pair);
        }
        for (var i = 0; i < griefers; i++) await AddAsync(Role.Griefer, -1);
        // Compares the two sides before any step, so a later difference belongs to the step that
        // reports it.
        await CheckAsync(model, [], "start");

        for (var step = 0; step < steps; step++)
        {
            // The limits are cumulative: 8% time steps, 6% duplicates, 3% pairs, 5% cuts, 2% live
            // probes, 4% replays and the remaining 72% single moves. A roll of 0.25 with an empty
            // history falls through to a single move.
            var roll = rng.NextDouble();
            var label = $"step {step} (seed {seed})";
            if (roll < 0.08) await TimeStepAsync(label);
            else if (roll < 0.14) await DuplicatesAsync(label);
            else if (roll < 0.17) await PairAsync(label);
            else if (roll < 0.22) await CutAsync(label);
            else if (roll < 0.24) await LiveProbeAsync(label);
            else if (roll < 0.28 && history.Count > 0) await ReplayAsync(label);
            else
            {
                var by = actors[rng.Next(actors.Count)];
                var request = by.Role switch
                {
                    Role.Honest => HonestMove(by),
                    Role.Colluder => ColluderMove(by),
                    _ => GrieferMove(by),
                };
                // Null means the player can only wait, so the clock moves in place of a call.
                if (request is null) await TimeStepAsync(label);
                else await SingleAsync(request, label);
            }
        }
        var audit = await backend.AuditAsync();
        // The settled and waited-out fights are counted in the model, which the checks have held
        // equal to the server. The total gold is what players own plus what lies staked in fights.
        return new Outcome(steps, calls, refused, done, duplicates, pairs, cuts, cutsTaken, replays, liveProbes,
            model.Fights.Values.Count(f => f.Outcome == "settled"), model.Fights.Values.Count(f => f.Outcome == "owner_not_enter"),
            model.DailiesPaid, collusionRounds, timeSteps, audit.PlayerGold + audit.HeldInFights);
    }

    // ---- steps ----

    private async Task SingleAsync(Request r, string label)
    {
        history.Add(r);
        // Listed before the call is applied: a fight that this call closes is no longer open
        // afterwards, yet it still has to be compared.
        var fights = Relevant(r);
        var rawBefore = await ServerState.RawAsync(backend.Host.Store, Uids, fights);
        var (status, body) = await SendAsync(r);
        var serverDone = IsDone(r, status, body);
        // Also moves the model on, so it may run only once per call. The server's answer goes in
        // because a new fight's id is chosen by the server and the model must use the same one.
        var expect = Expect(model, r, body);
        Count(serverDone);
        // Logged before the comparison, so the failing step itself is in the report.
        log.Add($"{label}: {r} -> {status} {Short(body)}; model {(expect.Done ? "done" : "refused: " + expect.Why)}");
        if (serverDone != expect.Done) Fail($"the server {(serverDone ? "did" : "refused")} what the model {(expect.Done ? "does" : "refuses (" + expect.Why + ")")}");
        await CheckAsync(model, fights.Concat(NewIds(body)), label);
        if (!serverDone)
        {
            // Reads the same players and fights as before the call; a different selection would
            // show up as a change that never happened.
            var rawAfter = await ServerState.RawAsync(backend.Host.Store, Uids, fights);
            if (rawAfter != rawBefore) Fail("a refusal changed documents:\n" + Diff(rawBefore, rawAfter));
        }
    }

    private async Task ReplayAsync(string label)
    {
        replays++;
        var old = history[rng.Next(history.Count)];
        // Sent again by its own sender, or by another player who saw it go by.
        var by = rng.Next(3) == 0 ? actors[rng.Next(actors.Count)] : old.By;
        // Only the sender changes. The body keeps the ids of the first sender, so a replay by
        // someone else carries a foreign uid wherever the call names one.
        await SingleAsync(old with { By = by }, label + " replay");
    }

    private async Task DuplicatesAsync(string label)
    {
        duplicates++;
        var by = actors[rng.Next(actors.Count)];
        // A colluder who would only wait gets a plain create call, with a bid of 20 and size 3, so
        // there is always something to send.
        var r = (by.Role == Role.Griefer ? GrieferMove(by) : by.Role == Role.Honest ? HonestMove(by) : ColluderMove(by)) ?? CreateRequest(by, 20, 3);
        var n = rng.Next(2, 5);
        var answers = await Task.WhenAll(Enumerable.Range(0, n).Select(_ => SendAsync(r)));
        var server = answers.Select(a => IsDone(r, a.Status, a.Body)).ToList();
        // The server's order among identical calls is unknown, so the first new id in the answers
        // is given to each of the model's tries.
        var id = answers.Select(a => NewId(a.Body)).FirstOrDefault(i => i is not null);
        var trial = model.Clone();
        var expected = Enumerable.Range(0, n).Select(_ => Expect(trial, r, id is null ? default : JsonDocument.Parse($"{{\"game_id\":\"{id}\"}}").RootElement)).ToList();
        foreach (var s in server) Count(s);
        log.Add($"{label}: {n} at once: {r} -> {string.Join(",", server)}; model {string.Join(",", expected.Select(e => e.Done))}");
        // Identical calls are interchangeable, so only the number done is compared.
        // False,True,False from the server agrees with True,False,False from the model: one each.
        if (server.Count(s => s) != expected.Count(e => e.Done)) Fail($"{server.Count(s => s)} of {n} identical calls were done, the model does {expected.Count(e => e.Done)}");
        Adopt(trial);
        await CheckAsync(model, Relevant(r).Concat(id is null ? [] : [id]), label);
    }

    private async Task PairAsync(string label)
    {
        pairs++;
        // Two players on one fight at once: its creator and a guest, or two guests.
        var open = model.Fights.Values.Where(f => f.Open).ToList();
        // Without an open fight there is nothing to meet on, so time passes instead; the step
        // still counts as a pair.
        if (open.Count == 0)
        {
            await TimeStepAsync(label);
            return;
        }
        var f = open[rng.Next(open.Count)];
        var creator = actors.First(a => a.Player.Uid == f.Creator);
        var others = actors.Where(a => a != creator).ToList();
        // Both guests are drawn from the same list, so they can be one player who sends two calls
        // at once.
        var g1 = others[rng.Next(others.Count)];
        var g2 = others[rng.Next(others.Count)];
        var first = rng.Next(2) == 0 ? Call(creator, "removeRatingFight", new { game_id = f.Id, creator_uid = creator.Player.Uid })
            : Call(g2, "RatingFightAddClient", new { client_uid = g2.Player.Uid, game_id = f.Id, push_need = false });
        var second = rng.Next(2) == 0 ? Call(g1, "RatingFightAddClient", new { client_uid = g1.Player.Uid, game_id = f.Id, push_need = true })
            : Call(g1, "getPlayerGoldRatingFight", new { rating_fight_id = f.Id, bid = f.Bid, player_type = "client", player_id = rng.Next(2) });
        var answers = await Task.WhenAll(SendAsync(first), SendAsync(second));
        var server = new[] { IsDone(first, answers[0].Status, answers[0].Body), IsDone(second, answers[1].Status, answers[1].Body) };
        foreach (var s in server) Count(s);
        var fights = Relevant(first).Concat(Relevant(second)).Distinct().ToList();
        // Read once, after both answers are in, and compared below with the outcome of each order.
        var (text, _) = await ServerState.DescribeAsync(backend.Host.Store, Uids, fights);
        // Each call is one transaction: the result is one of the two orders.
        foreach (var order in new[] { (first, second, 0, 1), (second, first, 1, 0) })
        {
            // Each order starts from a fresh clone. Items 3 and 4 say which answer belongs to
            // which call: for (second, first, 1, 0) the first verdict goes to done[1], which puts
            // the results back in sending order.
            var trial = model.Clone();
            var e1 = Expect(trial, order.Item1, answers[order.Item3].Body);
            var e2 = Expect(trial, order.Item2, answers[order.Item4].Body);
            var done = new bool[2];
            done[order.Item3] = e1.Done;
            done[order.Item4] = e2.Done;
            // The answers alone are not enough, since both orders may give the same ones and still
            // leave different gold or guests. The first order that fits in both respects becomes
            // the model.
            if (done[0] == server[0] && done[1] == server[1] && trial.Describe(Uids, fights) == text)
            {
                log.Add($"{label}: at once: {first} | {second} -> {server[0]},{server[1]}");
                Adopt(trial);
                await CheckAsync(model, fights, label);
                return;
            }
        }
        log.Add($"{label}: at once: {first} | {second} -> {server[0]},{server[1]}");
        Fail("two calls at once left a state neither order of them gives:\n" + text);
    }

    /// <summary>
    /// A call whose client goes away: the whole request sent and the connection closed without
    /// reading the answer, or closed half-way through the body. The server works a whole
    /// request to its end (the model decides whether that was a refusal); half a request is nothing.
    /// </summary>
    private async Task CutAsync(string label)
    {
        cuts++;
        var by = actors[rng.Next(actors.Count)];
        var r = (by.Role == Role.Griefer ? GrieferMove(by) : HonestMove(by)) ?? CreateRequest(by, 20, 3);
        history.Add(r);
        var whole = rng.Next(2) == 0;
        var fights = Relevant(r);
        var rawBefore = await ServerState.RawAsync(backend.Host.Store, Uids, fights);
        var boardBefore = await ServerState.BoardAsync(backend.Host.Store);
        // Taken before connecting, so that IdleAsync can wait for one request more than this.
        var started = backend.Host.Requests.Started;
        var bytes = Encoding.UTF8.GetBytes(r.Body);
        // Written by hand on a bare socket, so the connection can be dropped at a chosen byte.
        // Content-Length states the full size in UTF-8 bytes even when half is sent, which is how
        // the server can tell that the body is incomplete.
        var head = Encoding.ASCII.GetBytes($"{r.Method} /{r.Path} HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {r.By.Player.Token}\r\n"
            + $"Content-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            await socket.ConnectAsync(backend.BaseAddress.Host, backend.BaseAddress.Port);
            await socket.SendAsync(head);
            // Integer division: of a body of 61 bytes, 30 are sent. For an empty body both ways
            // send nothing more than the head.
            await socket.SendAsync(whole ? bytes : bytes.AsMemory(0, bytes.Length / 2));
            socket.Shutdown(SocketShutdown.Send);
        }
        // No answer is read, so the request counters are the only sign that the server has
        // finished. Reading the state earlier could catch it before the call was worked.
        await IdleAsync(started + 1);
        var boardAfter = await ServerState.BoardAsync(backend.Host.Store);
        // A cut create call gives no answer to read the id from. The new fight is the one now on
        // the board that was neither there before nor known to the model; null if there is none.
        var id = boardAfter.Except(boardBefore).Except(model.Fights.Keys).FirstOrDefault();
        var relevant = id is null ? fights : fights.Append(id).ToList();
        var (text, _) = await ServerState.DescribeAsync(backend.Host.Store, Uids, relevant);
        // A whole request may still have been dropped, if the server saw the hang-up before it read the body; never half of one.
        var applied = model.Clone();
        var e = Expect(applied, r, id is null ? default : JsonDocument.Parse($"{{\"game_id\":\"{id}\"}}").RootElement);
        // Counts as taken only if the whole request went out, the model allows it and the server's
        // state equals the model's after the call. Otherwise the old model stands, and CheckAsync
        // then fails on a call that was applied in part.
        var took = whole && e.Done && applied.Describe(Uids, relevant.Where(applied.Fights.ContainsKey)) == text;
        log.Add($"{label}: cut ({(whole ? "whole request" : "half the body")}): {r}; model {(e.Done ? "done" : "refused")}, {(took ? "taken" : "not taken")}");
        if (took)
        {
            cutsTaken++;
            Adopt(applied);
        }
        await CheckAsync(model, relevant, label);
        if (!took)
        {
            var rawAfter = await ServerState.RawAsync(backend.Host.Store, Uids, fights);
            if (rawAfter != rawBefore) Fail("a refused or half-sent call changed documents:\n" + Diff(rawBefore, rawAfter));
        }
    }

    /// <summary>A live socket fed ids of every JSON type: each gets an error and the socket lives on, until it is cut.</summary>
    private async Task LiveProbeAsync(string label)
    {
        liveProbes++;
        var by = actors[rng.Next(actors.Count)];
        // The probe changes nothing in the model, so the open fights are the same for this
        // snapshot and the one at the end.
        var before = await ServerState.RawAsync(backend.Host.Store, Uids, model.Fights.Values.Where(f => f.Open).Select(f => f.Id));
        var started = backend.Host.Requests.Started;
        using (var ws = new ClientWebSocket())
        {
            ws.Options.SetRequestHeader("Authorization", "Bearer " + by.Player.Token);
            await ws.ConnectAsync(new Uri(backend.BaseAddress.AbsoluteUri.Replace("http://", "ws://") + "v1/live"), CancellationToken.None);
            // Raw JSON spliced into the message: a string, a boolean, null, an object, an array, a
            // negative, a fraction and a whole number beyond 64 bits. Each probe sends three of
            // the eight in random order.
            var ids = new[] { "\"7\"", "true", "null", "{\"a\":1}", "[1]", "-3", "1.5", "99999999999999999999" };
            foreach (var id in ids.OrderBy(_ => rng.Next()).Take(3))
            {
                await ws.SendAsync(Encoding.UTF8.GetBytes($"{{\"op\":\"listen\",\"id\":{id},\"document\":\"general/general\"}}"), WebSocketMessageType.Text, true, CancellationToken.None);
                // Pushes can arrive between the message and its answer, so they are skipped until
                // something else comes.
                JsonElement m;
                do m = await ReceiveAsync(ws);
                while (m.GetProperty("op").GetString() == "push");
                if (m.GetProperty("op").GetString() != "error") Fail($"live id {id} was not answered with an error: {m}");
            }
            // A pong after three errors shows that the same socket is still being served.
            await ws.SendAsync("{\"op\":\"ping\"}"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
            // Pushes waiting for this player may come first.
            JsonElement pong;
            do pong = await ReceiveAsync(ws);
            while (pong.GetProperty("op").GetString() == "push");
            if (pong.GetProperty("op").GetString() != "pong") Fail("the live socket did not live on: " + pong);
            // Drops the connection without a closing handshake. The wait that follows lets the
            // server end the socket's request before the documents are read again.
            ws.Abort();
        }
        await IdleAsync(started + 1);
        log.Add($"{label}: live probe by {by.Role}");
        var after = await ServerState.RawAsync(backend.Host.Store, Uids, model.Fights.Values.Where(f => f.Open).Select(f => f.Id));
        if (after != before) Fail("bad live messages changed documents:\n" + Diff(before, after));
    }

    private async Task TimeStepAsync(string label)
    {
        timeSteps++;
        var roll = rng.NextDouble();
        // Half the steps pass 1 to 39 seconds, 40% pass 95 to 129 seconds and 10% pass 2 to 13
        // hours; the upper bound of Next is exclusive.
        var by = roll < 0.5 ? TimeSpan.FromSeconds(rng.Next(1, 40)) : roll < 0.9 ? TimeSpan.FromSeconds(rng.Next(95, 130)) : TimeSpan.FromHours(rng.Next(2, 14));
        backend.Clock.Advance(by);
        var now = backend.Clock.GetUtcNow();
        // Noted before the sweep, which may close fights; those still have to be compared
        // afterwards.
        var open = model.Fights.Values.Where(f => f.Open).Select(f => f.Id).ToList();
        await new RatingClaimSweeper(backend.Host.Store, backend.Host.Options, NullLogger.Instance).SweepAsync();
        // The model sweeps at the moment just read from the clock that was moved, after the
        // server's sweeper has run. Leaving out either side would make the next check fail.
        model.Sweep(now);
        log.Add($"{label}: {by} passes, the sweeper runs");
        await CheckAsync(model, open, label);
    }

    // ---- what each kind of player does ----

    private Request? HonestMove(Actor me)
    {
        var uid = me.Player.Uid;
        var gold = model.Players[uid].Gold;
        // Holds functions, not requests, so only the chosen move draws its random values, and
        // HonestFinish fixes a winner only when it is really sent.
        var moves = new List<Func<Request>>();
        var own = model.Fights.Values.FirstOrDefault(f => f.Open && f.Creator == uid);
        if (own is not null)
        {
            // A place of -1 means not taken yet. The creator takes the one the guest left: with
            // the guest on 1 he gets 1 - 1 = 0, and with no guest in yet he draws either.
            if (own.Guest.Length > 0 && !own.CreatorEntered)
                moves.Add(() => Stake(me, own, "creator", own.GuestPid >= 0 ? 1 - own.GuestPid : rng.Next(2)));
            if (own is { CreatorEntered: true, GuestPid: >= 0, CreatorReport: < 0 }) moves.Add(() => HonestFinish(me, own));
            if (own.Guest.Length == 0 && rng.Next(4) == 0) moves.Add(() => Call(me, "removeRatingFight", new { game_id = own.Id, creator_uid = uid }));
        }
        foreach (var g in model.Fights.Values.Where(f => f.Open && f.Guest == uid))
        {
            if (g.GuestPid < 0) moves.Add(() => Stake(me, g, "client", g.CreatorPid >= 0 ? 1 - g.CreatorPid : rng.Next(2)));
            // A result is reported only when both have come in and this player has not reported
            // yet.
            if (g is { CreatorEntered: true, GuestPid: >= 0, GuestReport: < 0 }) moves.Add(() => HonestFinish(me, g));
            if (!g.CreatorEntered && backend.Clock.GetUtcNow() - g.JoinedAt!.Value >= EconomyModel.CreatorWait)
                moves.Add(() => Call(me, "ratingFightOwnerNotEnter", new { rating_fight_id = g.Id }));
            if (!g.CreatorEntered && rng.Next(5) == 0) moves.Add(() => Call(me, "RatingFightGuestLeave", new { client_uid = uid, game_id = g.Id }));
        }
        if (own is null && gold >= 20)
        {
            // The smallest bid grows with the size: 20 up to 10, 40 up to 15 and 100 above. With
            // 95 gold and size 12, (95 - 40) / 20 gives 2 whole steps, so the bid is 40, 60 or 80
            // and never more than he owns.
            var size = rng.Next(3, 21);
            var min = size <= 10 ? 20 : size <= 15 ? 40 : 100;
            if (gold >= min) moves.Add(() => CreateRequest(me, min + 20 * rng.Next(0, (int)((gold - min) / 20) + 1), size));
        }
        var joinable = model.Fights.Values.Where(f => f.Open && f.Guest.Length == 0 && f.Creator != uid && f.Bid <= gold).ToList();
        if (joinable.Count > 0)
        {
            var j = joinable[rng.Next(joinable.Count)];
            moves.Add(() => Call(me, "ratingFightClientCheck", new { battle_id = j.Id }));
            moves.Add(() => Call(me, "RatingFightAddClient", new { client_uid = uid, game_id = j.Id, push_need = rng.Next(2) == 0 }));
        }
        // Added without a condition, so the list is never empty and the draw at the end has
        // something to take.
        moves.Add(() => Call(me, "collectDailyGold", new { utcOffset = 0.0 }));
        if (rng.Next(6) == 0) moves.Add(() => Patch(me, $"users/{uid}/public/public", "name", FieldValue.String(Names[rng.Next(Names.Length)])));
        return moves[rng.Next(moves.Count)]();
    }

    /// <summary>
    /// A pair that never fights: one creates, the other joins and waits out the creator, over and over;
    /// or both come in and one concedes. Nothing they do may bring the two of them more gold.
    /// </summary>
    private Request? ColluderMove(Actor me)
    {
        var mate = actors.First(a => a.Pair == me.Pair && a != me);
        // Sorting by uid gives both partners the same a and b, so they agree on who creates no
        // matter whose turn it is.
        var (a, b) = string.CompareOrdinal(me.Player.Uid, mate.Player.Uid) < 0 ? (me, mate) : (mate, me);
        var fight = model.Fights.Values.FirstOrDefault(f => f.Open && (f.Creator == a.Player.Uid || f.Creator == b.Player.Uid));
        if (fight is null)
        {
            collusionRounds++;
            // The first of the two creates while he has 20 gold, then the other. If neither can
            // pay, the call still goes out and the model judges it.
            var creator = model.Players[a.Player.Uid].Gold >= 20 ? a : b;
            return CreateRequest(creator, 20, rng.Next(3, 11));
        }
        // The roles follow from the fight, so the returned request may be sent by the partner and
        // not by the player who was picked.
        var host = fight.Creator == a.Player.Uid ? a : b;
        var guest = host == a ? b : a;
        if (fight.Guest.Length == 0)
            return model.Players[guest.Player.Uid].Gold >= fight.Bid
                ? Call(guest, "RatingFightAddClient", new { client_uid = guest.Player.Uid, game_id = fight.Id, push_need = false })
                // He cannot pay: he tries his luck anyway.
                : Call(guest, "ratingFightOwnerNotEnter", new { rating_fight_id = fight.Id });
        // Someone outside the pair has taken the guest's place, so the host simply claims the win
        // for place 0.
        if (fight.Guest != guest.Player.Uid) return Call(host, "RatingFightFinish", new { rating_fight_id = fight.Id, winner_id = 0 });
        if (rng.Next(3) == 0)
        {
            // Both come in, and one concedes.
            if (!fight.CreatorEntered) return Stake(host, fight, "creator", fight.GuestPid >= 0 ? 1 - fight.GuestPid : 0);
            // The creator is in by now, so his place is known and the guest takes the other one.
            // In a later turn the guest names the creator's place as the winner, which is how he
            // concedes.
            if (fight.GuestPid < 0) return Stake(guest, fight, "client", 1 - fight.CreatorPid);
            return Call(guest, "RatingFightFinish", new { rating_fight_id = fight.Id, winner_id = fight.CreatorPid });
        }
        // With the creator in, the guest concedes. Otherwise he claims once the waiting time is
        // reached, and before that null lets the time pass.
        return fight.CreatorEntered ? Call(guest, "RatingFightFinish", new { rating_fight_id = fight.Id, winner_id = fight.CreatorPid })
            : backend.Clock.GetUtcNow() - fight.JoinedAt!.Value >= EconomyModel.CreatorWait ? Call(guest, "ratingFightOwnerNotEnter", new { rating_fight_id = fight.Id })
            : null;
    }

    private Request GrieferMove(Actor me)
    {
        // 12% of the moves are broken requests, the next 13% field updates, and the rest function
        // calls with random arguments.
        var roll = rng.NextDouble();
        if (roll < 0.12) return BrokenRequest(me);
        if (roll < 0.25)
        {
            var other = actors[rng.Next(actors.Count)].Player.Uid;
            // Own and foreign documents, the private gold and paths outside the player's reach.
            // Path, field and value are drawn separately, so a permitted field can meet a bad
            // value and the other way round.
            var paths = new[] { $"users/{me.Player.Uid}/public/public", $"users/{other}/public/public", $"users/{me.Player.Uid}/private/gold", "test/test", $"users/{me.Player.Uid}", "general/general" };
            var fields = new[] { "name", "gold", "rating_win_fights", "objects", "push_token", "soldier_color", "last_region", "uid" };
            var values = new[] { FieldValue.String(Names[rng.Next(Names.Length)]), FieldValue.Integer(99999), FieldValue.Array([]), FieldValue.Null, FieldValue.String("pink"), FieldValue.String("red") };
            return Patch(me, paths[rng.Next(paths.Length)], fields[rng.Next(fields.Length)], values[rng.Next(values.Length)]);
        }
        var function = Functions[rng.Next(Functions.Length)];
        var keys = function switch
        {
            "createRatingFight" => new[] { "bid", "map", "creator", "creator_stat_fights", "creator_stat_rate", "creator_uid", "size", "creator_region", "online_version" },
            "removeRatingFight" => ["game_id", "creator_uid"],
            "ratingFightClientCheck" => ["battle_id"],
            "RatingFightAddClient" => ["client_uid", "game_id", "push_need"],
            "getPlayerGoldRatingFight" => ["rating_fight_id", "bid", "player_type", "player_id"],
            "ratingFightOwnerNotEnter" => ["rating_fight_id"],
            "RatingFightGuestLeave" => ["client_uid", "game_id"],
            "RatingFightFinish" => ["rating_fight_id", "winner_id"],
            "collectDailyGold" => ["utcOffset"],
            _ => ["utcOffset"],
        };
        // Each argument is left out one time in ten, so missing ones are tried as well. A
        // createRatingFight call has nine keys and keeps all of them in about 39% of cases (0.9 to
        // the ninth power).
        var args = new Dictionary<string, object?>();
        foreach (var key in keys)
            if (rng.NextDouble() < 0.9) args[key] = RandomValue(me, key);
        return Call(me, function, args);
    }

    /// <summary>
    /// One value in ten has nothing to do with its key: a wrong type, a number one past the largest
    /// int, a text of 300 characters or one with a control character. The argument of each rng.Next
    /// has to match the length of its list.
    /// </summary>
    private object? RandomValue(Actor me, string key)
    {
        // Mostly well-typed and plausible, so the rules are reached, not only the argument checks.
        if (rng.NextDouble() < 0.1)
            return new object?[] { null, true, "text", 1.5, 2147483648L, new[] { 1 }, new { a = 1 }, new string('y', 300), "a\u0001b" }[rng.Next(9)];
        // Closed fights stay in the list, so calls on finished ones occur too, beside an unknown
        // id and an empty one.
        var fightIds = model.Fights.Keys.Append("noSuchFight").Append("").ToList();
        var uids = actors.Select(a => a.Player.Uid).Append("someoneElse").ToList();
        return key switch
        {
            "creator_uid" or "client_uid" => rng.Next(2) == 0 ? me.Player.Uid : uids[rng.Next(uids.Count)],
            "game_id" or "battle_id" or "rating_fight_id" => fightIds[rng.Next(fightIds.Count)],
            "bid" => new[] { 0, 20, 40, 100, -20, 19, 120, int.MaxValue }[rng.Next(8)],
            "size" => rng.Next(-1, 23),
            "map" => rng.Next(-1, 4),
            "player_type" => new[] { "creator", "client", "admin" }[rng.Next(3)],
            "player_id" or "winner_id" => rng.Next(-1, 3),
            "push_need" => rng.Next(2) == 0,
            "utcOffset" => new object[] { 0.0, 0, 60, -60, 180.5, 2000, -1081, 61 }[rng.Next(8)],
            "creator" => Names[rng.Next(Names.Length)],
            "creator_region" => "eu",
            _ => rng.Next(0, 100),
        };
    }

    /// <summary>
    /// These carry neither a function nor a document path, so Expect takes them as refused without
    /// asking the model. A request added here must be one that the server refuses.
    /// </summary>
    private Request BrokenRequest(Actor me) => rng.Next(6) switch
    {
        0 => new Request(me, "POST", "v1/functions/createRatingFight", "{not json"),
        1 => new Request(me, "POST", "v1/functions/RatingFightFinish", "{\"data\":[1,2]}"),
        2 => new Request(me, "DELETE", "v1/documents/test/test", ""),
        3 => new Request(me, "PUT", $"v1/documents/users/{me.Player.Uid}/private/gold", "{\"fields\":{\"gold\":{\"integerValue\":9999}}}"),
        4 => new Request(me, "POST", "v1/functions/ratingfightownernotenter", "{\"data\":{}}"),
        _ => new Request(me, "PATCH", $"v1/documents/users/{me.Player.Uid}/private/gold", "{\"field\":\"gold\",\"value\":{\"integerValue\":9999}}"),
    };

    private Request HonestFinish(Actor me, EconomyModel.Fight f)
    {
        // The first of the two reporters draws 0 or 1 and stores it. The other finds it here and
        // reports the same, so honest players never contradict each other.
        if (!honestWinner.TryGetValue(f.Id, out var winner)) honestWinner[f.Id] = winner = rng.Next(2);
        return Call(me, "RatingFightFinish", new { rating_fight_id = f.Id, winner_id = winner });
    }

    private Request Stake(Actor me, EconomyModel.Fight f, string type, int pid) =>
        Call(me, "getPlayerGoldRatingFight", new { rating_fight_id = f.Id, bid = f.Bid, player_type = type, player_id = pid });

    private Request CreateRequest(Actor me, long bid, int size) => Call(me, "createRatingFight", new
    {
        bid, map = rng.Next(0, 3), creator = "anything", creator_stat_fights = 0, creator_stat_rate = 0,
        creator_uid = me.Player.Uid, size, creator_region = "eu", online_version = 4,
    });

    private static Request Call(Actor by, string function, object args)
    {
        // Serialized once, and the same element goes into the body and to the model, so both judge
        // the same values and JSON types.
        var argsJson = JsonSerializer.SerializeToElement(args);
        return new Request(by, "POST", "v1/functions/" + function, JsonSerializer.Serialize(new { data = argsJson }), function, argsJson);
    }

    private static Request Patch(Actor by, string path, string field, FieldValue value)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it; reading the stream before that
        // could give cut-off JSON.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("field", field);
            w.WritePropertyName("value");
            value.WriteTo(w);
            w.WriteEndObject();
        }
        return new Request(by, "PATCH", "v1/documents/" + path, Encoding.UTF8.GetString(ms.ToArray()), DocPath: path, Field: field, Value: value);
    }

    // ---- the model's side ----

    private EconomyModel.Verdict Expect(EconomyModel m, Request r, JsonElement answer)
    {
        // The clock stands still between time steps, so the model judges the call by the same time
        // as the server. Apply may change m, which is why callers who are unsure pass a clone.
        var now = backend.Clock.GetUtcNow();
        if (r.Function is { } f) return m.Apply(r.By.Player.Uid, f, r.Args, now, NewId(answer));
        if (r.DocPath is { } p) return m.Patch(r.By.Player.Uid, p, r.Field!, r.Value);
        return EconomyModel.Verdict.No("a broken request");
    }

    private void Adopt(EconomyModel trial) => model = trial;

    private async Task CheckAsync(EconomyModel m, IEnumerable<string> fights, string label)
    {
        // Ids that the model does not know are dropped, and the open fights are always added. A
        // closed fight is therefore compared only in a step that lists it.
        var ids = fights.Where(m.Fights.ContainsKey).Concat(m.Fights.Values.Where(f => f.Open).Select(f => f.Id)).Distinct().ToList();
        var board = await ServerState.BoardAsync(backend.Host.Store);
        // Catches a fight that the server opened and the model did not, which the comparison below
        // would miss because it asks only for ids from the model.
        foreach (var id in board.Where(id => id != "empty" && !m.Fights.ContainsKey(id))) Fail($"fight {id} is on the server's board, not in the model");
        var (text, audit) = await ServerState.DescribeAsync(backend.Host.Store, Uids, ids);
        var expected = m.Describe(Uids, ids);
        if (text != expected) Fail($"{label}: the server and the model differ:\n" + Diff(expected, text));
        if (!audit.Exact) Fail($"{label}: the gold audit does not balance: " + string.Join("; ", audit.Mismatches));
        // Gold held and owned is what was issued, and only new players and daily rewards issue gold.
        var issued = actors.Count * EconomyModel.StartingGold + m.DailiesPaid * EconomyModel.DailyGold;
        // A stake only moves gold: a player with 100 who stakes 20 leaves 80 and 20, still 100. So
        // the sum must equal what was issued, and so must the total in the books.
        if (audit.PlayerGold + audit.HeldInFights != issued || audit.TotalIssued != issued)
            Fail($"{label}: players hold {audit.PlayerGold} and fights {audit.HeldInFights}, but {issued} was issued (the books say {audit.TotalIssued})");
    }

    /// <summary>
    /// Built in the order the players joined and given to both sides, so their descriptions list
    /// the players alike.
    /// </summary>
    private IReadOnlyList<string> Uids => actors.Select(a => a.Player.Uid).ToList();

    /// <summary>The fights a call may touch: the open ones and any it names.</summary>
    private List<string> Relevant(Request r)
    {
        var ids = model.Fights.Values.Where(f => f.Open).Select(f => f.Id).ToList();
        // A closed fight counts as well when an argument names it, under whatever key. The kind is
        // tested first because EnumerateObject throws on anything but an object.
        if (r.Function is not null && r.Args.ValueKind == JsonValueKind.Object)
            foreach (var p in r.Args.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String && model.Fights.ContainsKey(p.Value.GetString()!)) ids.Add(p.Value.GetString()!);
        return ids.Distinct().ToList();
    }

    private static IEnumerable<string> NewIds(JsonElement body) => NewId(body) is { } id ? [id] : [];

    private static string? NewId(JsonElement body)
    {
        // Takes both the server's answer, with game_id inside data, and the bare object that the
        // duplicate and cut steps build. An undefined element, as after a cut without a new fight,
        // gives null.
        var data = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("data", out var d) ? d : body;
        return data.ValueKind == JsonValueKind.Object && data.TryGetProperty("game_id", out var g) && g.ValueKind == JsonValueKind.String ? g.GetString() : null;
    }

    private static bool IsDone(Request r, int status, JsonElement body)
    {
        // A function can answer 200 and still refuse, so its data is looked at below; for other
        // requests the status alone decides.
        if (status != 200 && status != 204) return false;
        if (r.Function is null) return true;
        var data = body.GetProperty("data");
        // "error_offset" is not a refusal: the server noted the player's new time zone.
        return data.ValueKind == JsonValueKind.String ? data.GetString() is "success" or "error_offset"
            : data.ValueKind == JsonValueKind.Object && data.TryGetProperty("result", out var res) && res.ValueKind == JsonValueKind.True;
    }

    private void Count(bool serverDone)
    {
        calls++;
        if (serverDone) done++;
        else refused++;
    }

    private async Task<(int Status, JsonElement Body)> SendAsync(Request r)
    {
        using var request = new HttpRequestMessage(new HttpMethod(r.Method), r.Path);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", r.By.Player.Token);
        if (r.Body.Length > 0) request.Content = new StringContent(r.Body, Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var status = (int)response.StatusCode;
        // No input excuses a server error, so a status of 500 or above ends the run at once, even
        // for a broken request.
        if (status >= 500) Fail($"{r} answered {status}: {text}");
        // Stays undefined when the answer is empty; NewId and Short both accept that.
        JsonElement body = default;
        try { if (text.Length > 0) body = JsonDocument.Parse(text).RootElement.Clone(); }
        catch (JsonException) { Fail($"{r} answered something that is not JSON: {text}"); }
        return (status, body);
    }

    /// <summary>Waits until the server has begun <paramref name="started"/> requests and finished all of them.</summary>
    private async Task IdleAsync(long started)
    {
        // Uses the real time, since the backend's clock does not move here. The number begun is
        // tested as well, because nothing in flight may also mean that the server has not noticed
        // the connection yet.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (backend.Host.Requests.Started < started || backend.Host.Requests.InFlight > 0)
        {
            if (DateTime.UtcNow > deadline) Fail($"the server did not finish a cut request ({backend.Host.Requests.Started} begun, {backend.Host.Requests.InFlight} running)");
            await Task.Delay(2);
        }
    }

    private static async Task<JsonElement> ReceiveAsync(ClientWebSocket ws)
    {
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var n = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            // A message can come in pieces, so each is written behind the last until the end is
            // marked. The whole message has to fit in the buffer, and the 30 seconds cover all its
            // pieces together.
            r = await ws.ReceiveAsync(buffer.AsMemory(n), timeout.Token);
            n += r.Count;
        } while (!r.EndOfMessage);
        return JsonDocument.Parse(buffer.AsMemory(0, n)).RootElement.Clone();
    }

    private static string Short(JsonElement body)
    {
        // GetRawText throws on an undefined element, so an empty answer is handled apart.
        var s = body.ValueKind == JsonValueKind.Undefined ? "" : body.GetRawText();
        return s.Length > 160 ? s[..160] + "…" : s;
    }

    private static string Diff(string expected, string actual)
    {
        var a = expected.Split('\n');
        var b = actual.Split('\n');
        var sb = new StringBuilder();
        // Compares by position: a line missing in the middle makes the lines after it differ too.
        // The shorter text is filled up with empty lines.
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : "";
            var y = i < b.Length ? b[i] : "";
            if (x != y) sb.Append("- ").Append(x).Append('\n').Append("+ ").Append(y).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Always throws, so nothing after a call to it runs. The last 25 log lines show how the run
    /// got there, and the seed in their labels allows the choices to be drawn again.
    /// </summary>
    private void Fail(string why) =>
        throw new Xunit.Sdk.XunitException(why + "\nlast steps:\n" + string.Join("\n", log.TakeLast(25)));
}
