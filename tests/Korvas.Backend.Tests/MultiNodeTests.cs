/*
 * Checks that changes committed through one node reach listeners on another, and that a listener
 * still catches up after its node's notification connection is killed. Each test starts on
 * PostgreSQL, attaches a listener, waits for its first state and only then writes, so that what
 * arrives later has to come as a live change. The callbacks put what they hear into concurrent
 * queues, which the tests poll through Until.
 */
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Tests;

public sealed class MultiNodeTests
{
    [PostgresFact]
    public async Task AListenerOnOneNodeSeesWritesMadeThroughAnother()
    {
        await using var b = await TestBackend.StartAsync("postgres");
        await using var second = await b.StartSecondNodeAsync();
        var creator = await b.NewPlayerAsync();

        // Connected to the second node while the writes below go through the first, so whatever it
        // hears has crossed between them.
        await using var watcher = new BackendClient(new BackendClientOptions { BaseAddress = second.BaseAddress });
        var me = await watcher.SignInAsync();
        var changes = new System.Collections.Concurrent.ConcurrentQueue<DocumentChange>();
        var pushes = new System.Collections.Concurrent.ConcurrentQueue<PushMessage>();
        var snapshots = 0;
        watcher.PushReceived += pushes.Enqueue;
        using var board = watcher.ListenCollection("rating", s =>
        {
            Interlocked.Increment(ref snapshots);
            foreach (var c in s.Changes) changes.Enqueue(c);
        });
        // Without this wait the fight could already be part of the first snapshot, and the test
        // would prove nothing about changes made later.
        await Until(() => snapshots >= 1);

        var fight = new RatingFight(creator, creator);
        Assert.True((await fight.CreateAsync(20)).Result); // written through the first node
        await Until(() => changes.Any(c => c.Type == DocumentChangeType.Added && c.Document.Id == fight.Id));
        // The push goes in through the first node for a user whose live connection is on the
        // second.
        var push = await b.OperatorAsync(HttpMethod.Post, "v1/operator/push", System.Text.Json.JsonSerializer.Serialize(new { uid = me.Uid, title = "across", body = "nodes" }));
        Assert.Equal(204, push.Status);
        await Until(() => pushes.Any(p => p.Title == "across"));
        Assert.True((await fight.Creator.CallAsync("removeRatingFight", new { game_id = fight.Id, creator_uid = creator.Uid })).Result);
        await Until(() => changes.Any(c => c.Type == DocumentChangeType.Removed && c.Document.Id == fight.Id));
    }

    [PostgresFact]
    public async Task ChangesTooLargeForANotificationStillReachOtherNodesInOrder()
    {
        await using var b = await TestBackend.StartAsync("postgres");
        await using var second = await b.StartSecondNodeAsync();
        await using var watcher = new BackendClient(new BackendClientOptions { BaseAddress = second.BaseAddress });
        await watcher.SignInAsync();
        var seen = new System.Collections.Concurrent.ConcurrentQueue<int>();
        using var listener = watcher.ListenDocument("test/test", d =>
        {
            // Each version is known by the length of its array, so the queue records the order in
            // which versions arrived.
            if (d.Get("objects") is { Kind: FieldKind.Array } a) seen.Enqueue(a.AsArray().Count);
        });
        // The document starts with an empty array. Seeing its 0 proves that the listener is
        // attached before the first write.
        await Until(() => seen.Contains(0));

        // Past PostgreSQL's payload limit the row is read back; small ones travel whole. Both keep commit order.
        foreach (var n in new[] { 1, 300, 3 })
        {
            var objects = FieldValue.Array(Enumerable.Range(0, n).Select(i => FieldValue.Map([
                new("id", FieldValue.Integer(i)), new("x", FieldValue.Integer(i)), new("y", FieldValue.Integer(0)), new("z", FieldValue.Double(1.5)),
            ])));
            // Each write is awaited before the next one starts, which fixes the commit order at 1,
            // 300, 3.
            Assert.Equal(200, (await b.OperatorPutAsync("test/test", ("objects", objects))).Status);
        }
        await Until(() => seen.Contains(3));
        // The 3 is written last, so once it is seen the rest must be there. A lost or overtaken
        // 300 would give [0, 1, 3], and a repeated version would fail as well.
        Assert.Equal([0, 1, 300, 3], seen.ToArray());
    }

    [PostgresFact]
    public async Task ListenersCatchUpAfterTheNotificationLinkIsCut()
    {
        await using var b = await TestBackend.StartAsync("postgres");
        var creator = await b.NewPlayerAsync();
        await using var watcher = new BackendClient(new BackendClientOptions { BaseAddress = b.BaseAddress });
        await watcher.SignInAsync();
        var added = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var snapshots = 0;
        using var board = watcher.ListenCollection("rating", s =>
        {
            Interlocked.Increment(ref snapshots);
            foreach (var c in s.Changes.Where(c => c.Type == DocumentChangeType.Added)) added.Enqueue(c.Document.Id);
        });
        await Until(() => snapshots >= 1);

        // Cuts the name out of the connection string; 9 is the length of "Database=". From
        // "Host=h;Database=t1;Username=u" it takes "t1", and it also works when the name comes
        // last.
        var database = b.Database[(b.Database.IndexOf("Database=", StringComparison.Ordinal) + 9)..].Split(';')[0];
        await using (var admin = new Npgsql.NpgsqlConnection(Databases.PostgresAdmin))
        {
            await admin.OpenAsync();
            // pg_stat_activity shows the last statement of an idle connection, so the one waiting
            // for notifications is still found by its LISTEN.
            await using var kill = new Npgsql.NpgsqlCommand(
                "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = @d AND query LIKE 'LISTEN%'", admin);
            kill.Parameters.AddWithValue("d", database);
            // Exactly one connection must match: 0 would mean that nothing was cut and the rest of
            // the test proved nothing. PostgreSQL's count is a bigint, hence 1L.
            Assert.Equal(1L, await kill.ExecuteScalarAsync());
        }
        var fight = new RatingFight(creator, creator);
        Assert.True((await fight.CreateAsync(20)).Result);
        // The fight may be committed while nothing is listening, so hearing of it cannot depend on
        // its notification alone.
        await Until(() => added.Contains(fight.Id));
    }

    private static Task Until(Func<bool> condition) => Pump.UntilAsync(condition, realSeconds: 15);
}
