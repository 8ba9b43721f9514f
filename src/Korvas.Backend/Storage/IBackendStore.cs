namespace Korvas.Backend.Storage;

/// <summary>
/// The backend's database. Every write runs in one transaction (retried on a conflict with
/// another writer); committed document changes are handed to the change sink in commit order
/// on every server node.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Brings the schema up to date; safe to run on every start.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task<T> ReadAsync<T>(Func<IStoreReader, Task<T>> work, CancellationToken ct = default);

    /// <summary>Runs <paramref name="work"/> in one transaction; it may run more than once, so it must only touch the store.</summary>
    Task<T> WriteAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct = default);

    /// <summary>
    /// Starts delivering committed changes to <paramref name="sink"/>. <paramref name="resync"/> is
    /// called when changes may have been missed (a lost notification link), so listeners re-read.
    /// </summary>
    Task StartChangeFeedAsync(Action<IReadOnlyList<ChangeRecord>> sink, Action resync, CancellationToken ct);

    /// <summary>Drops change-log entries and deletion markers old enough that no listener needs them.</summary>
    Task PruneAsync(TimeSpan keep, CancellationToken ct = default);
}
