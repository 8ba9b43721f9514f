/*
 * Takes a call by name, runs the matching function in a store write transaction and reports on it.
 * The constructor binds the names to methods of one rating and one daily object. A refusal with a
 * reason code comes back as an ordinary answer, while a bad argument or an unknown name is thrown
 * as an ApiException. For an answer, metrics and the operator's note follow once the store has
 * returned.
 */
using Korvas.Backend.Contracts;
using Korvas.Backend.Http;
using Korvas.Backend.Storage;
using Korvas.Backend.Telemetry;
using Microsoft.Extensions.Logging;

namespace Korvas.Backend.Functions;

/// <summary>Every callable function by its exact, case-sensitive name; each call runs in one transaction.</summary>
public sealed class FunctionDispatcher
{
    private readonly IBackendStore store;
    private readonly Dictionary<string, Func<IStoreTransaction, string, FunctionArgs, Task<FunctionAnswer>>> functions;

    private readonly ILogger? log;
    private readonly BackendMetrics? metrics;

    public FunctionDispatcher(IBackendStore store, BackendOptions options, ILogger? log = null, BackendMetrics? metrics = null)
    {
        this.store = store;
        this.log = log;
        this.metrics = metrics;
        var rating = new RatingFunctions(options);
        var daily = new DailyFunctions(options);
        // The delegates share the two objects above across calls, so the function classes must
        // keep no per-call state in fields.
        functions = new(StringComparer.Ordinal)
        {
            [FunctionNames.CollectDailyGold] = daily.CollectAsync,
            [FunctionNames.UpdateUtcOffset] = daily.UpdateOffsetAsync,
            [FunctionNames.CreateRatingFight] = rating.CreateAsync,
            [FunctionNames.RemoveRatingFight] = rating.RemoveAsync,
            [FunctionNames.RatingFightClientCheck] = rating.ClientCheckAsync,
            [FunctionNames.RatingFightAddClient] = rating.AddClientAsync,
            [FunctionNames.GetPlayerGoldRatingFight] = rating.TakeStakeAsync,
            [FunctionNames.RatingFightOwnerNotEnter] = rating.OwnerNotEnterAsync,
            [FunctionNames.RatingFightGuestLeave] = rating.GuestLeaveAsync,
            [FunctionNames.RatingFightFinish] = rating.FinishAsync,
        };
    }

    public IEnumerable<string> Names => functions.Keys;

    public async Task<FunctionAnswer> CallAsync(string name, string caller, FunctionArgs args, CancellationToken ct)
    {
        // Thrown before any metric is touched, so made-up names never become label values.
        if (!functions.TryGetValue(name, out var f)) throw ApiException.NotFound($"no function named '{name}'");
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        FunctionAnswer answer;
        try
        {
            // Not cancelled with the request: a caller that hangs up must not leave half a retry behind.
            answer = await store.WriteAsync(tx => f(tx, caller, args), CancellationToken.None);
        }
        catch (Exception e)
        {
            // Calls that throw are counted here but not timed. An ApiException, such as one for a
            // mistyped argument, counts as refused.
            metrics?.FunctionCalls.WithLabels(name, e is ApiException ? "refused" : "error").Inc();
            throw;
        }
        if (metrics is not null)
        {
            var seconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
            // A refusal is labelled with its reason code. Text answers carry a true Result, so
            // even "error_lastcollect" counts as ok.
            metrics.FunctionCalls.WithLabels(name, answer.Result ? "ok" : answer.Code.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
            metrics.FunctionSeconds.WithLabels(name).Observe(seconds);
            // Covers each finish call that returns, also one that only records a claim; the
            // sweeper observes the same metric under its own labels.
            if (name == FunctionNames.RatingFightFinish) metrics.SettlementSeconds.WithLabels("report").Observe(seconds);
        }
        // Logged after the commit: a transaction that is run again must not write its note twice.
        if (answer.OperatorNote is { } note)
            log?.Log(answer.NoteIsWarning ? LogLevel.Warning : LogLevel.Information, "{Function} by {Uid}: {Note}", name, caller, note);
        return answer;
    }
}
