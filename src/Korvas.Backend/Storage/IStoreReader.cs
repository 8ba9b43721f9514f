using Korvas.Backend.Contracts;

namespace Korvas.Backend.Storage;

/// <summary>Reads inside one consistent view of the database.</summary>
public interface IStoreReader
{
    DateTimeOffset Now { get; }

    /// <summary>The document at <paramref name="path"/>; a missing one has Exists false (and the version of its deletion).</summary>
    Task<DocumentSnapshot> GetDocumentAsync(string path);

    /// <summary>Every document of a collection; with <paramref name="includeDeleted"/> also recent deletions (Exists false).</summary>
    Task<IReadOnlyList<DocumentSnapshot>> ListCollectionAsync(string collection, bool includeDeleted = false);

    Task<string?> FindUidByTokenHashAsync(string tokenHash);

    Task<bool> UserExistsAsync(string uid);

    /// <summary>Users whose documents the new-player trigger has not finished.</summary>
    Task<IReadOnlyList<string>> PendingNewPlayersAsync();

    Task<RatingFightRecord?> GetFightAsync(string id);

    /// <summary>The creator's fights that are still open.</summary>
    Task<IReadOnlyList<RatingFightRecord>> OpenFightsOfCreatorAsync(string uid);

    /// <summary>Open fights whose claim was made at or before <paramref name="claimedBefore"/>, oldest first.</summary>
    Task<IReadOnlyList<string>> DueClaimsAsync(DateTimeOffset claimedBefore, int limit);

    /// <summary>Open fights with a guest who joined at or before <paramref name="joinedBefore"/> and no claim waiting, oldest first.</summary>
    Task<IReadOnlyList<string>> AbandonedFightsAsync(DateTimeOffset joinedBefore, int limit);

    Task<IReadOnlyDictionary<string, FieldValue>> GetConfigAsync();

    Task<IReadOnlyList<TelemetryRecord>> ListAnalyticsAsync(long afterId, int limit);

    Task<IReadOnlyList<TelemetryRecord>> ListCrashesAsync(long afterId, int limit);

    Task<IReadOnlyList<PushRecord>> UndeliveredPushesAsync(string uid);

    Task<GoldAudit> AuditGoldAsync();

    /// <summary>The latest movements into or out of one account, newest first.</summary>
    Task<IReadOnlyList<LedgerEntry>> LedgerOfAsync(string account, int limit);
}
