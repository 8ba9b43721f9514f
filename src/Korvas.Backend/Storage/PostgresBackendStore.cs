using System.Data;
using System.Data.Common;
using System.Text.Json;
using System.Threading.Channels;
using Korvas.Backend.Contracts;
using Npgsql;

namespace Korvas.Backend.Storage;

/// <summary>
/// The deployment store on PostgreSQL. Transactions run at read committed with row locks on
/// what they read; every change-log row a transaction writes is sent with NOTIFY, which
/// PostgreSQL delivers after the commit, in commit order, to every server node listening, so
/// listeners on any node see every change.
/// </summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    private const string Channel = "korvas_changes";
    private const long MigrationLockKey = 7_260_420_001;
    // PostgreSQL refuses payloads of 8,000 bytes or more.
    private const int MaxPayloadBytes = 7_900;
    private readonly NpgsqlDataSource dataSource;
    private readonly string connectionString;
    private readonly CancellationTokenSource stop = new();
    private Task? feed;
    private long unreadableNotifications;

    public PostgresBackendStore(string connectionString, TimeProvider clock) : base(clock)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)) b.MaxPoolSize = 64;
        // Every statement is one of a few dozen texts: prepared once per connection, each call
        // skips parsing and planning.
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase)) b.MaxAutoPrepare = 64;
        this.connectionString = b.ToString();
        dataSource = NpgsqlDataSource.Create(this.connectionString);
    }

    public override string Kind => "postgres";

    protected override string SerialType => "BIGSERIAL PRIMARY KEY";

    protected override string IntType => "BIGINT";

    public override int PoolSize => new NpgsqlConnectionStringBuilder(connectionString).MaxPoolSize;

    public override async Task<T> ReadAsync<T>(Func<IStoreReader, Task<T>> work, CancellationToken ct = default)
    {
        using var use = Use();
        await using var c = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
        var session = new SqlStoreSession(c, tx, Clock.GetUtcNow(), lockRows: false);
        var result = await work(session);
        await tx.CommitAsync(ct);
        return result;
    }

    protected override async Task<T> WriteOnceAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct)
    {
        using var use = Use();
        await using var c = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var session = new SqlStoreSession(c, tx, Clock.GetUtcNow(), lockRows: true);
        // The change log's trigger notifies; nothing more to send before the commit.
        var result = await work(session);
        await tx.CommitAsync(ct);
        Committed(session);
        return result;
    }

    /// <summary>
    /// Each change-log row notifies as it is inserted, carrying the row itself (or, past the
    /// size PostgreSQL allows a payload, its sequence number to read), so a writer spends no
    /// round trip on it and a listening node usually needs no query to feed its listeners.
    /// </summary>
    protected override async Task MigrateOwnAsync(DbConnection conn, DbTransaction tx, CancellationToken ct)
    {
        await Exec(conn, tx, $"""
            CREATE OR REPLACE FUNCTION korvas_change_notify() RETURNS trigger LANGUAGE plpgsql AS $$
            DECLARE payload text;
            BEGIN
              payload := json_build_object('s', NEW.seq, 'p', NEW.path, 'c', NEW.collection, 'k', NEW.kind, 'v', NEW.version, 'f', NEW.fields, 'a', NEW.at)::text;
              IF octet_length(payload) > {MaxPayloadBytes} THEN payload := NEW.seq::text; END IF;
              PERFORM pg_notify('{Channel}', payload);
              RETURN NULL;
            END $$
            """);
        await using var has = conn.CreateCommand();
        has.Transaction = tx;
        has.CommandText = "SELECT count(*) FROM pg_trigger WHERE tgname = 'changes_notify' AND tgrelid = 'changes'::regclass";
        if (Convert.ToInt64(await has.ExecuteScalarAsync(ct)) == 0)
            await Exec(conn, tx, "CREATE TRIGGER changes_notify AFTER INSERT ON changes FOR EACH ROW EXECUTE FUNCTION korvas_change_notify()");
    }

    protected override bool IsTransient(Exception e) =>
        e is PostgresException { SqlState: "40001" or "40P01" or "23505" or "55P03" };

    protected override async Task WithMigrationLockAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct)
    {
        await using var c = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var l = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({MigrationLockKey})", c, tx)) await l.ExecuteNonQueryAsync(ct);
        await work(c, tx);
        await tx.CommitAsync(ct);
    }

    public override Task StartChangeFeedAsync(Action<IReadOnlyList<ChangeRecord>> sink, Action resync, CancellationToken ct)
    {
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, stop.Token);
        feed = Task.Run(() => FeedLoopAsync(sink, resync, ready, linked.Token));
        return ready.Task;
    }

    private async Task FeedLoopAsync(Action<IReadOnlyList<ChangeRecord>> sink, Action resync, TaskCompletionSource ready, CancellationToken ct)
    {
        var firstConnect = true;
        var backoff = TimeSpan.FromMilliseconds(100);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                // Its own connection outside the pool: it sits in LISTEN for the node's lifetime.
                await using var conn = new NpgsqlConnection(connectionString);
                await conn.OpenAsync(ct);
                // The pump runs on the thread that received the notification, not after a hop through the thread pool.
                var arrived = System.Threading.Channels.Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true, AllowSynchronousContinuations = true });
                conn.Notification += (_, e) => arrived.Writer.TryWrite(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", conn)) await listen.ExecuteNonQueryAsync(ct);
                if (firstConnect) ready.TrySetResult();
                else resync();
                firstConnect = false;
                backoff = TimeSpan.FromMilliseconds(100);
                using var link = CancellationTokenSource.CreateLinkedTokenSource(ct);
                // A pump that fails (the database went away under it) ends this link too: reconnect and re-read.
                var pump = PumpAsync(arrived.Reader, sink, link.Token).ContinueWith(t =>
                {
                    if (t.IsFaulted) link.Cancel();
                }, TaskScheduler.Default);
                try
                {
                    while (!link.IsCancellationRequested) await conn.WaitAsync(link.Token);
                }
                finally
                {
                    arrived.Writer.TryComplete();
                    await pump.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception)
            {
                // The link is gone; whatever was notified meanwhile is re-read by resync after reconnecting.
                try { await Task.Delay(backoff, ct); } catch (OperationCanceledException) { break; }
                backoff = TimeSpan.FromMilliseconds(Math.Min(5000, backoff.TotalMilliseconds * 2));
            }
        }
        ready.TrySetResult();
    }

    private async Task PumpAsync(ChannelReader<string> reader, Action<IReadOnlyList<ChangeRecord>> sink, CancellationToken ct)
    {
        // In arrival order (commit order): a change that came whole, or a sequence number to read.
        var order = new List<(long Seq, ChangeRecord? Change)>();
        var missing = new List<long>();
        while (await reader.WaitToReadAsync(ct))
        {
            order.Clear();
            missing.Clear();
            while (order.Count < 2000 && reader.TryRead(out var payload))
                Decode(payload, order, missing);
            if (order.Count == 0) continue;
            var rows = missing.Count == 0 ? null : await ReadChangesAsync(missing, ct);
            var batch = new List<ChangeRecord>(order.Count);
            foreach (var (seq, change) in order)
            {
                if (change is not null) batch.Add(change);
                else if (rows is not null && rows.TryGetValue(seq, out var row)) batch.Add(row);
            }
            if (batch.Count > 0) sink(batch);
        }
    }

    /// <summary>A notification: a change-log row as JSON, or sequence numbers (comma-separated) to read back.</summary>
    private void Decode(string payload, List<(long, ChangeRecord?)> order, List<long> missing)
    {
        if (payload.StartsWith('{'))
        {
            try
            {
                using var doc = JsonDocument.Parse(payload);
                var r = doc.RootElement;
                var seq = r.GetProperty("s").GetInt64();
                var snapshot = new DocumentSnapshot(r.GetProperty("p").GetString()!, true, SqlStoreSession.ParseFields(r.GetProperty("f").GetString()!),
                    r.GetProperty("v").GetInt64(), null, StoreTime.FromMicros(r.GetProperty("a").GetInt64()));
                order.Add((seq, new ChangeRecord(seq, r.GetProperty("c").GetString()!, (ChangeKind)r.GetProperty("k").GetInt32(), snapshot)));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // Not ours to read; a resync after a lost link would bring back anything real.
                Interlocked.Increment(ref unreadableNotifications);
            }
            return;
        }
        foreach (var part in payload.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (long.TryParse(part, out var seq))
            {
                order.Add((seq, null));
                missing.Add(seq);
            }
    }

    private async Task<Dictionary<long, ChangeRecord>> ReadChangesAsync(List<long> seqs, CancellationToken ct)
    {
        var rows = new Dictionary<long, ChangeRecord>();
        await using var c = await dataSource.OpenConnectionAsync(ct);
        await using var cmd = new NpgsqlCommand("SELECT seq, path, collection, kind, version, fields, at FROM changes WHERE seq = ANY(@s)", c);
        cmd.Parameters.AddWithValue("s", seqs.ToArray());
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var change = SqlStoreSession.ReadChange(r);
            rows[change.Seq] = change;
        }
        return rows;
    }

    /// <summary>Notifications on the channel that were not this server's change rows (dropped).</summary>
    public long UnreadableNotifications => Interlocked.Read(ref unreadableNotifications);

    public override async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (feed is not null) await feed.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await dataSource.DisposeAsync();
        stop.Dispose();
    }
}
