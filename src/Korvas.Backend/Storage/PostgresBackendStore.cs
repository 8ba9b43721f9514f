using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Npgsql;

namespace Korvas.Backend.Storage;

/// <summary>
/// The deployment store on PostgreSQL. Transactions run at read committed with row locks on
/// what they read; each one that changed documents sends the sequence numbers of its change-log
/// rows with NOTIFY, which PostgreSQL delivers after the commit, in commit order, to every
/// server node listening, so listeners on any node see every change.
/// </summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    private const string Channel = "korvas_changes";
    private const long MigrationLockKey = 7_260_420_001;
    private readonly NpgsqlDataSource dataSource;
    private readonly string connectionString;
    private readonly CancellationTokenSource stop = new();
    private Task? feed;

    public PostgresBackendStore(string connectionString, TimeProvider clock) : base(clock)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)) b.MaxPoolSize = 64;
        this.connectionString = b.ToString();
        dataSource = NpgsqlDataSource.Create(this.connectionString);
    }

    public override string Kind => "postgres";

    protected override string SerialType => "BIGSERIAL PRIMARY KEY";

    protected override string IntType => "BIGINT";

    public override async Task<T> ReadAsync<T>(Func<IStoreReader, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
        var session = new SqlStoreSession(c, tx, Clock.GetUtcNow(), lockRows: false);
        var result = await work(session);
        await tx.CommitAsync(ct);
        return result;
    }

    protected override async Task<T> WriteOnceAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var c = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var session = new SqlStoreSession(c, tx, Clock.GetUtcNow(), lockRows: true);
        var result = await work(session);
        if (session.Changes.Count > 0)
        {
            var payload = string.Join(',', session.Changes.Select(x => x.Seq));
            await using var notify = session.Command("SELECT pg_notify(@ch, @p)", ("@ch", Channel), ("@p", payload));
            await notify.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return result;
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
                var arrived = System.Threading.Channels.Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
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
        var order = new List<long>();
        while (await reader.WaitToReadAsync(ct))
        {
            order.Clear();
            while (order.Count < 2000 && reader.TryRead(out var payload))
                foreach (var part in payload.Split(',', StringSplitOptions.RemoveEmptyEntries))
                    if (long.TryParse(part, out var seq)) order.Add(seq);
            if (order.Count == 0) continue;
            var rows = new Dictionary<long, ChangeRecord>();
            await using (var c = await dataSource.OpenConnectionAsync(ct))
            await using (var cmd = new NpgsqlCommand("SELECT seq, path, collection, kind, version, fields, at FROM changes WHERE seq = ANY(@s)", c))
            {
                cmd.Parameters.AddWithValue("s", order.ToArray());
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct))
                {
                    var change = SqlStoreSession.ReadChange(r);
                    rows[change.Seq] = change;
                }
            }
            // Notification order is commit order; sequence numbers alone are not.
            var batch = order.Where(rows.ContainsKey).Select(s => rows[s]).ToList();
            if (batch.Count > 0) sink(batch);
        }
    }

    public override async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (feed is not null) await feed.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await dataSource.DisposeAsync();
        stop.Dispose();
    }
}
