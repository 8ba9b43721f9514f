using Korvas.Backend.Contracts;

namespace Korvas.Backend.Storage;

/// <summary>
/// One database transaction: reads lock what they read for the rest of it, writes become
/// visible (and reach listeners) only when it commits.
/// </summary>
public interface IStoreTransaction : IStoreReader
{
    /// <summary>Creates or replaces the whole document.</summary>
    Task<DocumentSnapshot> PutDocumentAsync(string path, IReadOnlyDictionary<string, FieldValue> fields);

    /// <summary>Deletes the document; nothing happens when it does not exist.</summary>
    Task DeleteDocumentAsync(string path);

    Task InsertUserAsync(string uid, string tokenHash);

    Task MarkUserReadyAsync(string uid);

    Task DeleteTokenAsync(string tokenHash);

    /// <summary>Records one movement of gold between two accounts ("user:{uid}", "fight:{id}", "issue:{reason}").</summary>
    Task AddLedgerAsync(string fromAccount, string toAccount, long amount, string reason, string fightId);

    Task PutFightAsync(RatingFightRecord fight);

    Task SetConfigAsync(string key, FieldValue value);

    Task AddAnalyticsAsync(string uid, string name);

    Task AddCrashAsync(string uid, string text, bool fatal);

    Task<long> AddPushAsync(string uid, string title, string body);

    Task MarkPushDeliveredAsync(long id);
}
