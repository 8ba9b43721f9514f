using Korvas.Backend.Storage;
using Korvas.Backend.Telemetry;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvas.Backend.Functions;

/// <summary>
/// Settles rating-fight claims the other player never answered, once their grace time has run out,
/// and gives up fights whose result never came. Every node runs one; each settlement re-reads the
/// fight under its lock in its own transaction, so when two nodes pick the same fight the second
/// finds it closed and does nothing.
/// </summary>
public sealed class RatingClaimSweeper(IBackendStore store, BackendOptions options, ILogger log, BackendMetrics? metrics = null) : BackgroundService
{
    private const int Batch = 200;
    private readonly RatingFunctions rating = new(options);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.ClaimSweepInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await SweepAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "settling due rating-fight claims failed; they are tried again shortly");
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    /// <summary>Settles every claim due now and ends every abandoned fight; answers how many fights it closed.</summary>
    public async Task<int> SweepAsync(CancellationToken ct = default) =>
        await SweepAsync((r, now) => r.DueClaimsAsync(now - options.ClaimGraceTime, Batch), rating.SettleDueClaimAsync, "grace", ct)
        + await SweepAsync((r, now) => r.AbandonedFightsAsync(now - options.AbandonedFightTime, Batch), rating.ExpireAbandonedAsync, "abandoned", ct);

    private async Task<int> SweepAsync(Func<IStoreReader, DateTimeOffset, Task<IReadOnlyList<string>>> find,
        Func<IStoreTransaction, string, Task<FunctionAnswer?>> close, string how, CancellationToken ct)
    {
        var settled = 0;
        while (!ct.IsCancellationRequested)
        {
            var now = options.Clock.GetUtcNow();
            var due = await store.ReadAsync(r => find(r, now), ct);
            var before = settled;
            foreach (var id in due)
            {
                if (ct.IsCancellationRequested) break;
                // Not cancelled half-way: a settlement either commits or never started.
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                var answer = await store.WriteAsync(tx => close(tx, id), CancellationToken.None);
                if (answer is null) continue;
                metrics?.SettlementSeconds.WithLabels(how).Observe(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
                settled++;
                if (answer.OperatorNote is { } note) log.Log(answer.NoteIsWarning ? LogLevel.Warning : LogLevel.Information, "{Note}", note);
            }
            if (due.Count < Batch || settled == before) break;
        }
        return settled;
    }
}
