using Korvas.Backend.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvas.Backend.Functions;

/// <summary>
/// Settles rating-fight claims the other player never answered, once their grace time has run out.
/// Every node runs one; each settlement re-reads the fight under its lock in its own transaction,
/// so when two nodes pick the same claim the second finds it closed and does nothing.
/// </summary>
public sealed class RatingClaimSweeper(IBackendStore store, BackendOptions options, ILogger log) : BackgroundService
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

    /// <summary>Settles every claim due now; answers how many it settled.</summary>
    public async Task<int> SweepAsync(CancellationToken ct = default)
    {
        var settled = 0;
        while (!ct.IsCancellationRequested)
        {
            var cutoff = options.Clock.GetUtcNow() - options.ClaimGraceTime;
            var due = await store.ReadAsync(r => r.DueClaimsAsync(cutoff, Batch), ct);
            var before = settled;
            foreach (var id in due)
            {
                if (ct.IsCancellationRequested) break;
                // Not cancelled half-way: a settlement either commits or never started.
                var answer = await store.WriteAsync(tx => rating.SettleDueClaimAsync(tx, id), CancellationToken.None);
                if (answer is null) continue;
                settled++;
                if (answer.OperatorNote is { } note) log.LogInformation("{Note}", note);
            }
            if (due.Count < Batch || settled == before) break;
        }
        return settled;
    }
}
