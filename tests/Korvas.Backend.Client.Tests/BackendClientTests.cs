/*
 * Runs BackendClient against a real test backend and checks sign-in, kept users, function calls,
 * live listeners and reconnecting from the game's side. Each test makes a World whose context the
 * clients use, and Pump drives that world until a task or condition completes, so callbacks arrive
 * while the test is pumping. Most expectations rest on a new player starting with 100 gold. A
 * listener's first snapshot is awaited before anything is changed, so that later changes are seen
 * as changes.
 */
using System.Text.Json;
using Korvas.Backend.Contracts;
using Korvas.Engine;

namespace Korvas.Backend.Client.Tests;

public sealed class BackendClientTests
{
    /// <summary>
    /// Without a token store given, each client gets its own in memory, so two clients in one test
    /// sign in as different users. The short reconnect delays keep tests that restart the server
    /// quick.
    /// </summary>
    private static BackendClient Client(TestBackend b, World world, ITokenStore? tokens = null) => new(new BackendClientOptions
    {
        BaseAddress = b.BaseAddress,
        Context = world.Context,
        TokenStore = tokens ?? new MemoryTokenStore(),
        ReconnectMinDelay = TimeSpan.FromMilliseconds(50),
        ReconnectMaxDelay = TimeSpan.FromMilliseconds(400),
    });

    private static Dictionary<string, object?> Args(params (string, object?)[] a) => a.ToDictionary(x => x.Item1, x => x.Item2);

    /// <summary>Signs in and waits for the server's "uid" signal, as the start-up does for a new player.</summary>
    private static string SignInAndWaitForDocuments(World world, BackendClient c)
    {
        var signedIn = Pump.Await(world, c.SignInAsync);
        var ready = false;
        // The flag is latched with |= so a later snapshot cannot clear it. The listener lives only
        // until this method returns, so it does not disturb the snapshots a test counts
        // afterwards.
        using var reg = c.ListenDocument($"users/{signedIn.Uid}", s => ready |= s.Get("uid") is not null);
        Pump.Until(world, () => ready);
        return signedIn.Uid;
    }

    /// <summary>
    /// Covers what survives both a client restart and a server restart: the identity through the
    /// token file, the gold through the database. It runs once for each database in Databases.All.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task ASecondStartIsTheSameUserWithTheSameGold(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var dir = Directory.CreateTempSubdirectory("korvas-client-");
        var tokens = new FileTokenStore(Path.Combine(dir.FullName, "backend-token"));
        using var world = new World();

        string uid;
        // The inner block disposes the first client before the server restarts, so nothing it
        // holds in memory can help the second one.
        await using (var first = Client(b, world, tokens))
        {
            Assert.False(first.HasKeptUser);
            uid = SignInAndWaitForDocuments(world, first);
            var daily = Pump.Await(world, () => first.CallFunctionAsync("collectDailyGold", Args(("utcOffset", 120.0))));
            Assert.Equal("success", daily.GetString());
        }
        await b.RestartAsync();
        // A new store on the same path makes the file the only link between the two clients.
        await using var second = Client(b, world, new FileTokenStore(tokens.Path));
        Assert.True(second.HasKeptUser);
        var again = Pump.Await(world, second.SignInAsync);
        Assert.Equal(new SignInResult(uid, false), again);
        var gold = Pump.Await(world, () => second.GetDocumentAsync($"users/{uid}/private/gold"));
        // The 100 gold of a new player plus the 20 collected before the restart.
        Assert.Equal(120, gold.Get("gold")!.AsInteger());
        dir.Delete(true);
    }

    [Fact]
    public async Task CompletionsSnapshotsAndPushesRunOnTheWorldThread()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        using var world = new World();
        await using var c = Client(b, world);
        var uid = SignInAndWaitForDocuments(world, c);

        var seen = new List<string>();
        // Every kind of callback goes through here, so one that ran on another thread fails the
        // comparison and never gets into the list the test waits for.
        void Check(string what)
        {
            // Only the thread running the world's frame has it as the current world.
            Assert.Same(world, World.Current);
            seen.Add(what);
        }
        c.PushReceived += p => Check("push " + p.Title);
        using var gold = c.ListenDocument($"users/{uid}/private/gold", s => Check("gold " + s.Get("gold")));
        // Waiting for the starting gold proves the listener is live, so the later 120 arrives as
        // an update and not as its first snapshot.
        Pump.Until(world, () => seen.Contains("gold 100"));

        // The call is made inside world.Run because FromCurrentSynchronizationContext takes the
        // context of the moment; made out here, it would not pick up the world's.
        world.Run(() => { _ = c.GetRemoteConfigAsync().ContinueWith(t => Check("config " + t.Result["bot_like_people_enabled"]), TaskScheduler.FromCurrentSynchronizationContext()); });
        var sent = await b.OperatorAsync(HttpMethod.Post, "v1/operator/push", JsonSerializer.Serialize(new { uid, title = "Rating fight", body = "hello" }));
        Assert.Equal(204, sent.Status);
        _ = Pump.Await(world, () => c.CallFunctionAsync("collectDailyGold", Args(("utcOffset", 0.0))));
        // The three arrive in no fixed order, hence Contains. If the wait fails, the message lists
        // what did arrive and the world's last error.
        try { Pump.Until(world, () => seen.Contains("gold 120") && seen.Contains("push Rating fight") && seen.Contains("config False")); }
        catch (Exception) { Assert.Fail(string.Join(" | ", seen) + " errors " + world.ErrorCount + " " + world.LastError); }
    }

    /// <summary>
    /// Checks the two kinds of listener after an outage: the collection listener must report each
    /// missed change exactly once, while the document listener need only deliver the latest state.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task AfterAReconnectEveryChangeMadeMeanwhileArrivesOnce(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        using var world = new World();
        await using var creator = Client(b, world);
        await using var watcher = Client(b, world);
        var creatorUid = SignInAndWaitForDocuments(world, creator);
        var watcherUid = SignInAndWaitForDocuments(world, watcher);

        var board = new List<(DocumentChangeType, string)>();
        var snapshots = 0;
        using var rating = watcher.ListenCollection("rating", s =>
        {
            snapshots++;
            board.AddRange(s.Changes.Select(ch => (ch.Type, ch.Document.Id)));
        });
        var golds = new List<long>();
        using var gold = creator.ListenDocument($"users/{creatorUid}/private/gold", s => golds.Add(s.Get("gold")!.AsInteger()));
        // Both first snapshots must be in before the fight is created. The board's is empty, so
        // every entry recorded later is a real change.
        Pump.Until(world, () => snapshots == 1 && golds.Count == 1);
        Assert.Empty(board);

        var create = Args(("bid", 20), ("map", 1), ("creator", "c"), ("creator_stat_fights", 0), ("creator_stat_rate", 0),
            ("creator_uid", creatorUid), ("size", 5), ("creator_region", "eu"), ("online_version", 4));
        var first = Pump.Await(world, () => creator.CallFunctionAsync("createRatingFight", create));
        var firstId = first.GetProperty("game_id").GetString()!;
        // The first fight must reach both listeners before the restart; otherwise its addition
        // could fall into the outage and blur what is being tested.
        Pump.Until(world, () => board.Count == 1 && golds.Count == 2);

        // While the server is down the first fight is removed and a second one created.
        string? secondId = null;
        await b.RestartAsync(async store =>
        {
            // Both calls go straight to the store, as no client can reach the server at this
            // point.
            Assert.True((await b.CallOnStoreAsync(store, creatorUid, "removeRatingFight", new { game_id = firstId, creator_uid = creatorUid })).Result);
            var again = await b.CallOnStoreAsync(store, creatorUid, "createRatingFight", new
            {
                bid = 40, map = 0, creator = "c", creator_stat_fights = 0, creator_stat_rate = 0,
                creator_uid = creatorUid, size = 12, creator_region = "eu", online_version = 4,
            });
            secondId = again.Extra.Single(e => e.Key == "game_id").Value;
        });

        // Three entries are the addition seen earlier plus the two missed changes. The exact
        // comparison below also catches a first fight announced again after the reconnect.
        Pump.Until(world, () => board.Count == 3 && watcher.IsLiveConnected && creator.IsLiveConnected);
        Assert.Equal([(DocumentChangeType.Added, firstId), (DocumentChangeType.Removed, firstId), (DocumentChangeType.Added, secondId!)], board);
        // Bidding 20 takes 100 to 80. During the outage the removal gives back 20 and the second
        // bid takes 40, leaving 60; the 100 in between is never seen because the listener was
        // disconnected.
        Pump.Until(world, () => golds[^1] == 60);
        Assert.Equal([100, 80, 60], golds);
        Assert.NotEqual(watcherUid, creatorUid);
    }

    /// <summary>
    /// Follows one fight between two other players through the eyes of a client that only watches
    /// the board.
    /// </summary>
    [Fact]
    public async Task TheBoardSeesAFightAddedJoinedAndSettled()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        using var world = new World();
        await using var c = Client(b, world);
        SignInAndWaitForDocuments(world, c);
        var board = new List<(DocumentChangeType, string)>();
        var first = false;
        using var rating = c.ListenCollection("rating", s =>
        {
            first = true;
            // A fight nobody has joined has no client_uid, so it is recorded as an empty string;
            // that is how the expected list tells the creation from the join.
            board.AddRange(s.Changes.Select(ch => (ch.Type, ch.Document.Get("client_uid")?.AsString() ?? "")));
        });
        Pump.Until(world, () => first);

        var fight = new RatingFight(await b.NewPlayerAsync(), await b.NewPlayerAsync());
        await fight.StartAsync(20);
        // The creator claims the win and the guest agrees: settled.
        Assert.True((await fight.FinishAsync(fight.Creator, 0)).Result);
        Assert.True((await fight.FinishAsync(fight.Guest, 0)).Result);
        // Starting the fight accounts for the addition and the join, settling it for the removal.
        // Three entries leave no room for a board change caused by the creator's claim alone.
        Pump.Until(world, () => board.Count == 3);
        // The removal carries the last fields, so the board can still tell whose fight went.
        Assert.Equal([(DocumentChangeType.Added, ""), (DocumentChangeType.Modified, fight.Guest.Uid), (DocumentChangeType.Removed, fight.Guest.Uid)], board);
    }

    [Fact]
    public async Task AfterSignOutTheNextSignInIsANewUserWhoseListenersWork()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        using var world = new World();
        await using var c = Client(b, world);
        var first = SignInAndWaitForDocuments(world, c);
        // Pump.Await waits for a value, so the lambda returns a dummy true after signing out.
        Pump.Await(world, async () => { await c.SignOutAsync(); return true; });
        Assert.Null(c.Uid);
        Assert.False(c.HasKeptUser);
        // The helper returns only after a document listener has delivered the new user's uid, so
        // reaching the next line already shows that listeners work again.
        var second = SignInAndWaitForDocuments(world, c);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public async Task ListeningToAnotherPlayersDocumentReportsTheRefusal()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        using var world = new World();
        await using var a = Client(b, world);
        await using var other = Client(b, world);
        SignInAndWaitForDocuments(world, a);
        var otherUid = SignInAndWaitForDocuments(world, other);
        BackendException? refused = null;
        var got = false;
        // A refused listener reports through its error callback rather than by throwing here, so
        // the test waits for that callback, then checks that no snapshot came and the registration
        // went inactive.
        using var reg = a.ListenDocument($"users/{otherUid}/private/gold", _ => got = true, e => refused = e);
        Pump.Until(world, () => refused is not null);
        Assert.Equal(403, refused!.Status);
        Assert.False(got);
        Assert.False(reg.IsActive);

        // Writing is refused even for the other player's public document, and this time the
        // refusal is thrown to the caller.
        var e = Assert.Throws<BackendException>(() => Pump.Await(world, () => a.UpdateFieldAsync($"users/{otherUid}/public/public", "name", FieldValue.String("x"))));
        Assert.Equal(403, e.Status);
    }

    /// <summary>
    /// No backend is started; the client is pointed at a local port where no server is expected.
    /// The health check must answer false, sign-in must throw an error marked unreachable, and
    /// neither may leave an error on the world.
    /// </summary>
    [Fact]
    public async Task AnUnreachableServerFailsTheCallWithoutThrowingOnTheWorld()
    {
        using var world = new World();
        await using var c = new BackendClient(new BackendClientOptions { BaseAddress = new Uri("http://127.0.0.1:1/"), Context = world.Context, RequestTimeout = TimeSpan.FromSeconds(2) });
        Assert.False(Pump.Await(world, c.CheckHealthAsync));
        var e = Assert.Throws<BackendException>(() => Pump.Await(world, c.SignInAsync));
        Assert.True(e.IsUnreachable);
        Assert.Equal(0, world.ErrorCount);
    }
}
