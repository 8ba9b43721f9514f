using System.Threading.Channels;
using Korvas.Backend.Contracts;
using Korvas.Backend.Storage;
using Microsoft.Extensions.Logging;

namespace Korvas.Backend.Functions;

/// <summary>
/// Creates a new player's documents after his sign-in has committed: profile, gold, soldiers,
/// and last "uid" in "users/{uid}", the client's sign that everything is there. Runs again on
/// start for users whose creation a stop interrupted.
/// </summary>
public sealed class NewPlayerTrigger(IBackendStore store, BackendOptions options, ILogger log)
{
    public static IReadOnlyList<string> SoldierKeys { get; } = Array.AsReadOnly<string>(
    [
        "Rome_Swordsman", "Rome_Horseman", "Rome_Archer",
        "Sparta_Swordsman", "Sparta_Horseman", "Sparta_Archer",
        "Barbarians_Swordsman", "Barbarians_Horseman", "Barbarians_Archer",
    ]);

    private const int Workers = 4;
    private readonly Channel<string> queue = Channel.CreateUnbounded<string>();
    private Task? worker;

    public async Task StartAsync()
    {
        foreach (var uid in await store.ReadAsync(r => r.PendingNewPlayersAsync())) queue.Writer.TryWrite(uid);
        worker = Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => Task.Run(WorkAsync)));
    }

    public void Enqueue(string uid) => queue.Writer.TryWrite(uid);

    public async Task StopAsync()
    {
        queue.Writer.TryComplete();
        if (worker is not null) await worker.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    private async Task WorkAsync()
    {
        await foreach (var uid in queue.Reader.ReadAllAsync())
        {
            try
            {
                await CreateAsync(uid);
            }
            catch (Exception e)
            {
                log.LogError(e, "creating the documents of new player {Uid} failed; it is tried again on the next start", uid);
            }
        }
    }

    public static string ProfilePath(string uid) => $"users/{uid}/public/public";

    /// <summary>
    /// Creates what of the player's documents is missing and leaves what exists. For a new player
    /// that is everything, with his starting gold; for a known player whose profile or soldiers went
    /// missing it is only those: his gold document, and so his gold, is never made anew or paid twice.
    /// </summary>
    public Task CreateAsync(string uid) => store.WriteAsync(async tx =>
    {
        var root = await tx.GetDocumentAsync($"users/{uid}");
        bool fresh = root.Get("uid") is null;
        bool changed = false;
        if (!(await tx.GetDocumentAsync(ProfilePath(uid))).Exists)
        {
            await tx.PutDocumentAsync(ProfilePath(uid), new OrderedDictionary<string, FieldValue>
            {
                ["name"] = FieldValue.String("Player" + Random.Shared.Next(1000, 10000)),
                ["soldier_color"] = FieldValue.String("red"),
                ["level"] = FieldValue.Integer(1),
                ["rating_fights"] = FieldValue.Integer(0),
                ["rating_win_fights"] = FieldValue.Integer(0),
            });
            changed = true;
        }
        if (fresh && await GoldBook.BalanceAsync(tx, uid) is null)
        {
            await tx.PutDocumentAsync(GoldBook.GoldPath(uid), new OrderedDictionary<string, FieldValue> { ["gold"] = FieldValue.Integer(0) });
            await GoldBook.MoveAsync(tx, GoldBook.Issue("new_player"), GoldBook.User(uid), options.StartingGold, "new_player");
            changed = true;
        }
        else if (!fresh && await GoldBook.BalanceAsync(tx, uid) is null)
            log.LogWarning("known player {Uid} has no gold document; none is made (his gold is in the ledger for an operator to restore)", uid);
        if (!(await tx.GetDocumentAsync($"users/{uid}/private/soldiers")).Exists)
        {
            await tx.PutDocumentAsync($"users/{uid}/private/soldiers",
                new OrderedDictionary<string, FieldValue>(SoldierKeys.Select(k => KeyValuePair.Create(k, FieldValue.Integer(0)))));
            changed = true;
        }
        if (!fresh) return changed;
        // Written last: a client that sees "uid" restarts and must then find everything above.
        await tx.PutDocumentAsync($"users/{uid}", GoldBook.With(root, "uid", FieldValue.String(uid)));
        await tx.MarkUserReadyAsync(uid);
        return true;
    });
}
