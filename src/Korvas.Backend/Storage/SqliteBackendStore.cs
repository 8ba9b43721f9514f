using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Korvas.Backend.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. Writes go through one
/// connection, one at a time, so commit order is change order and listeners get changes
/// straight after each commit; reads use their own pooled connections and never wait for writers.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private SqliteConnection? writer;
    private readonly Dictionary<string, ReusableSqliteCommand> writerCommands = new();
    private readonly CancellationTokenSource stopping = new();
    private Task? checkpointer;
    private Action<IReadOnlyList<ChangeRecord>>? sink;

    public SqliteBackendStore(string path, TimeProvider clock) : base(clock)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        FilePath = path;
    }

    public string FilePath { get; }

    public override string Kind => "sqlite";

    protected override string SerialType => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string IntType => "INTEGER";

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    private async Task<SqliteConnection> WriterAsync(CancellationToken ct)
    {
        if (writer is not null) return writer;
        var c = await OpenAsync(ct);
        // WAL is kept in the file, so readers (pooled connections) need no set-up of their own.
        await using var cmd = c.CreateCommand();
        // Checkpoints run beside the writer (below), not inside a commit that a player waits for.
        cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000; PRAGMA wal_autocheckpoint = 0;";
        await cmd.ExecuteNonQueryAsync(ct);
        checkpointer ??= Task.Run(CheckpointLoopAsync);
        return writer = c;
    }

    /// <summary>One writer; readers open as they need (SQLite's pool has no fixed size).</summary>
    public override int PoolSize => 1;

    public override async Task<T> ReadAsync<T>(Func<IStoreReader, Task<T>> work, CancellationToken ct = default)
    {
        if (writer is null) await WithMigrationLockAsync((_, _) => Task.CompletedTask, ct);
        using var use = Use();
        await using var c = await OpenAsync(ct);
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
        var session = new SqlStoreSession(c, tx, Clock.GetUtcNow(), lockRows: false);
        return await work(session);
    }

    protected override async Task<T> WriteOnceAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct)
    {
        await writeLock.WaitAsync(ct);
        try
        {
            var c = await WriterAsync(ct);
            await using var tx = c.BeginTransaction(deferred: false);
            using var use = Use();
            var session = new SqlStoreSession(c, tx, Clock.GetUtcNow(), lockRows: false, WriterCommand);
            var result = await work(session);
            await tx.CommitAsync(ct);
            Committed(session);
            // Still under the write lock, so changes reach the sink in commit order.
            if (session.Changes.Count > 0) sink?.Invoke(session.Changes);
            return result;
        }
        finally
        {
            writeLock.Release();
        }
    }

    /// <summary>Copies the write-ahead log into the database file every second without blocking writers.</summary>
    private async Task CheckpointLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(1), stopping.Token);
                await using var c = await OpenAsync(stopping.Token);
                await using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                await cmd.ExecuteNonQueryAsync(stopping.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (SqliteException)
            {
                // Busy now; the next round catches up.
            }
        }
    }

    private ReusableSqliteCommand WriterCommand(string sql)
    {
        if (!writerCommands.TryGetValue(sql, out var cmd)) writerCommands[sql] = cmd = new ReusableSqliteCommand(sql, writer!);
        return cmd;
    }

    protected override bool IsTransient(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 };

    protected override async Task WithMigrationLockAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct)
    {
        await writeLock.WaitAsync(ct);
        try
        {
            var c = await WriterAsync(ct);
            await using var tx = c.BeginTransaction(deferred: false);
            await work(c, tx);
            await tx.CommitAsync(ct);
        }
        finally
        {
            writeLock.Release();
        }
    }

    public override Task StartChangeFeedAsync(Action<IReadOnlyList<ChangeRecord>> sink, Action resync, CancellationToken ct)
    {
        this.sink = sink;
        return Task.CompletedTask;
    }

    public override async ValueTask DisposeAsync()
    {
        sink = null;
        stopping.Cancel();
        if (checkpointer is not null) await checkpointer.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await writeLock.WaitAsync();
        try
        {
            foreach (var cmd in writerCommands.Values) cmd.Release();
            if (writer is not null)
            {
                // Leave a tidy file behind: everything in the database, the log emptied.
                await using var cmd = writer.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                try { await cmd.ExecuteNonQueryAsync(); } catch (SqliteException) { }
            }
            writerCommands.Clear();
            if (writer is not null) await writer.DisposeAsync();
            writer = null;
        }
        finally
        {
            writeLock.Release();
        }
        // Let go of the pooled read connections of this file only, so it can be moved or deleted.
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }
}
