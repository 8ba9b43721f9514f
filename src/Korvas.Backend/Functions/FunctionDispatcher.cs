using Korvas.Backend.Http;
using Korvas.Backend.Storage;

namespace Korvas.Backend.Functions;

/// <summary>Every callable function by its exact, case-sensitive name; each call runs in one transaction.</summary>
public sealed class FunctionDispatcher
{
    private readonly IBackendStore store;
    private readonly Dictionary<string, Func<IStoreTransaction, string, FunctionArgs, Task<FunctionAnswer>>> functions;

    public FunctionDispatcher(IBackendStore store, BackendOptions options)
    {
        this.store = store;
        var rating = new RatingFunctions(options);
        var daily = new DailyFunctions(options);
        functions = new(StringComparer.Ordinal)
        {
            ["collectDailyGold"] = daily.CollectAsync,
            ["updateUTCOffset"] = daily.UpdateOffsetAsync,
            ["createRatingFight"] = rating.CreateAsync,
            ["removeRatingFight"] = rating.RemoveAsync,
            ["ratingFightClientCheck"] = rating.ClientCheckAsync,
            ["RatingFightAddClient"] = rating.AddClientAsync,
            ["getPlayerGoldRatingFight"] = rating.TakeStakeAsync,
            ["ratingFightOwnerNotEnter"] = rating.OwnerNotEnterAsync,
            ["RatingFightGuestLeave"] = rating.GuestLeaveAsync,
            ["RatingFightFinish"] = rating.FinishAsync,
        };
    }

    public IEnumerable<string> Names => functions.Keys;

    public async Task<FunctionAnswer> CallAsync(string name, string caller, FunctionArgs args, CancellationToken ct)
    {
        if (!functions.TryGetValue(name, out var f)) throw ApiException.NotFound($"no function named '{name}'");
        // Not cancelled with the request: a caller that hangs up must not leave half a retry behind.
        return await store.WriteAsync(tx => f(tx, caller, args), CancellationToken.None);
    }
}
