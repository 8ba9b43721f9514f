/*
 * Runs a short GoldSoak on each available database and checks that player gold plus gold held in
 * fights matches what was issued, despite cut calls and one restart. The remaining asserts prove
 * that the run really exercised those paths.
 */
namespace Korvas.Backend.Tests;

public sealed class GoldSoakTests
{
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task GoldStaysExactThroughCutCallsAndRestarts(string db)
    {
        await using var b = await TestBackend.StartAsync(db, GoldSoak.Configure);
        // Report kinds rotate by a counter modulo 4, so 16 reports give each kind four turns.
        var outcome = await new GoldSoak(b, players: 12, duration: TimeSpan.FromSeconds(3), restarts: 1, seed: 7, minimumReports: 16).RunAsync();

        Assert.True(outcome.Audit.Exact, string.Join("\n", outcome.Audit.Mismatches)
            + $"\nplayers {outcome.Audit.PlayerGold} + held {outcome.Audit.HeldInFights} vs issued {outcome.Audit.TotalIssued}");
        Assert.Equal(1, outcome.Restarts);
        Assert.True(outcome.Settled > 5, $"only {outcome.Settled} fights ended");
        Assert.True(outcome.CutCalls > 0);
        Assert.True(outcome is { Agreed: > 0, Conceded: > 0, Disputed: > 0, Claimed: > 0 }, $"not every kind of report was played: {outcome}");
        Assert.Equal(0, outcome.UnsettledClaims);
        Console.WriteLine($"soak on {db}: {outcome}");
    }
}
