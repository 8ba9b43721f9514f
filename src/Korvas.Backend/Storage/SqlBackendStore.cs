using System.Data.Common;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Storage;

/// <summary>What both SQL stores share: migrations, seeding, retries and pruning.</summary>
public abstract class SqlBackendStore : IBackendStore
{
    /// <summary>
    /// Counts the first try too, so the failure of the twelfth goes to the caller even when it is
    /// transient.
    /// </summary>
    private const int MaxAttempts = 12;

    protected SqlBackendStore(TimeProvider clock) => Clock = clock;

    protected TimeProvider Clock { get; }

    private long retries;

    /// <summary>Transactions run again after a conflict since the start (for operators and benchmarks).</summary>
    public long Retries => Interlocked.Read(ref retries);

    public abstract string Kind { get; }

    private long connectionsInUse;

    /// <summary>Connections taken from the pool now (for operators).</summary>
    public int ConnectionsInUse => (int)Interlocked.Read(ref connectionsInUse);

    /// <summary>The most connections the pool opens.</summary>
    public abstract int PoolSize { get; }

    /// <summary>Called after each commit with the gold movements it wrote (from, to, amount, reason).</summary>
    public Action<string, string, long, string>? LedgerCommitted { get; set; }

    /// <summary>Counts a connection as taken until the returned value is disposed.</summary>
    protected ConnectionUse Use()
    {
        Interlocked.Increment(ref connectionsInUse);
        return new ConnectionUse(this);
    }

    protected readonly struct ConnectionUse(SqlBackendStore store) : IDisposable
    {
        public void Dispose() => Interlocked.Decrement(ref store.connectionsInUse);
    }

    /// <summary>Hands a committed transaction's gold movements to <see cref="LedgerCommitted"/>.</summary>
    protected void Committed(SqlStoreSession session)
    {
        if (LedgerCommitted is not { } observer) return;
        foreach (var (from, to, amount, reason) in session.Ledger) observer(from, to, amount, reason);
    }

    protected abstract string SerialType { get; }

    protected abstract string IntType { get; }

    public abstract ValueTask DisposeAsync();

    public abstract Task<T> ReadAsync<T>(Func<IStoreReader, Task<T>> work, CancellationToken ct = default);

    /// <summary>
    /// One try. It must throw when the try failed, since WriteAsync decides on a repeat from the
    /// exception alone, and keep nothing of a failed try, since the repeat runs the whole work
    /// again.
    /// </summary>
    protected abstract Task<T> WriteOnceAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>True for failures that another try of the same transaction can get past (a lock conflict, a lost race).</summary>
    protected abstract bool IsTransient(Exception e);

    /// <summary>Runs the migration steps under whatever lock keeps two starting nodes apart.</summary>
    protected abstract Task WithMigrationLockAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct);

    public abstract Task StartChangeFeedAsync(Action<IReadOnlyList<ChangeRecord>> sink, Action resync, CancellationToken ct);

    public async Task<T> WriteAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await WriteOnceAsync(work, ct);
            }
            catch (Exception e) when (attempt < MaxAttempts && IsTransient(e))
            {
                Interlocked.Increment(ref retries);
                // Next leaves out its upper bound, so the wait is 1 to 3 ms after the first
                // failure and 1 to 43 ms after the eleventh. The random part keeps two writers
                // that collided from meeting again in step.
                await Task.Delay(Random.Shared.Next(1, 4 * attempt), ct);
            }
        }
    }

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await WithMigrationLockAsync(async (conn, tx) =>
        {
            await Exec(conn, tx, $"CREATE TABLE IF NOT EXISTS schema_version (version {IntType} NOT NULL)");
            await using var read = conn.CreateCommand();
            read.Transaction = tx;
            read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
            var current = Convert.ToInt32(await read.ExecuteScalarAsync(ct));
            // Migrations only go forward: a database a newer server has moved on is never served by an older one.
            if (current > SchemaScript.Steps.Count)
                throw new InvalidOperationException($"the database's schema is at step {current}, past this server's {SchemaScript.Steps.Count}: it was upgraded by a newer server; run that version (there is no way back)");
            for (var step = current; step < SchemaScript.Steps.Count; step++)
            {
                foreach (var sql in SchemaScript.Steps[step])
                    await Exec(conn, tx, sql.Replace("{serial}", SerialType).Replace("{int}", IntType));
                await Exec(conn, tx, $"INSERT INTO schema_version (version) VALUES ({step + 1})");
            }
            await MigrateOwnAsync(conn, tx, ct);
        }, ct);
        await SeedAsync(ct);
    }

    /// <summary>What only this database has (triggers, functions); runs on every start, so it must be idempotent.</summary>
    protected virtual Task MigrateOwnAsync(DbConnection conn, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    protected static async Task Exec(DbConnection conn, DbTransaction tx, string sql)
    {
        await using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>First-start values an operator may change later; never overwrites what is there.</summary>
    private Task SeedAsync(CancellationToken ct) => WriteAsync(async tx =>
    {
        // Each value is tested on its own, so a missing one is added without touching the others.
        // A deleted document reads as not existing and is created again.
        var config = await tx.GetConfigAsync();
        if (!config.ContainsKey("bot_like_people_enabled")) await tx.SetConfigAsync("bot_like_people_enabled", FieldValue.Boolean(false));
        if (!(await tx.GetDocumentAsync("general/general")).Exists)
            await tx.PutDocumentAsync("general/general", new OrderedDictionary<string, FieldValue> { ["last_online_version_android"] = FieldValue.Integer(4) });
        if (!(await tx.GetDocumentAsync("general/regions")).Exists)
            await tx.PutDocumentAsync("general/regions", new OrderedDictionary<string, FieldValue>
            {
                ["list"] = FieldValue.Array([
                    FieldValue.Map([new("eu", FieldValue.String("Europe"))]),
                    FieldValue.Map([new("us", FieldValue.String("USA"))]),
                    FieldValue.Map([new("asia", FieldValue.String("Asia"))]),
                ]),
            });
        if (!(await tx.GetDocumentAsync("test/test")).Exists)
            await tx.PutDocumentAsync("test/test", new OrderedDictionary<string, FieldValue> { ["objects"] = FieldValue.Array([]) });
        return true;
    }, ct);

    public Task PruneAsync(TimeSpan keep, CancellationToken ct = default) => WriteAsync(async tx =>
    {
        var before = StoreTime.ToMicros(tx.Now - keep);
        // The deletes need Command, which IStoreTransaction does not offer, so WriteOnceAsync must
        // hand the work a SqlStoreSession.
        var s = (SqlStoreSession)tx;
        await using (var c = s.Command("DELETE FROM changes WHERE at < @t", ("@t", before))) await c.ExecuteNonQueryAsync(ct);
        // The marker row also held the path's version; once it is gone, the next write to that
        // path starts again at version 1.
        await using (var c = s.Command("DELETE FROM documents WHERE deleted = 1 AND update_time < @t", ("@t", before))) await c.ExecuteNonQueryAsync(ct);
        return true;
    }, ct);
}
