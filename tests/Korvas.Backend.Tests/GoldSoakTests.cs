namespace Korvas.Backend.Tests;

public sealed class GoldSoakTests
{
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task GoldStaysExactThroughCutCallsAndRestarts(string db)
    {
        await using var b = await TestBackend.StartAsync(db, o => o.CreatorWaitTime = TimeSpan.Zero);
        var outcome = await new GoldSoak(b, players: 12, duration: TimeSpan.FromSeconds(3), restarts: 1, seed: 7).RunAsync();

        Assert.True(outcome.Audit.Exact, string.Join("\n", outcome.Audit.Mismatches)
            + $"\nplayers {outcome.Audit.PlayerGold} + held {outcome.Audit.HeldInFights} vs issued {outcome.Audit.TotalIssued}");
        Assert.Equal(1, outcome.Restarts);
        Assert.True(outcome.Settled > 5, $"only {outcome.Settled} fights ended");
        Assert.True(outcome.CutCalls > 0);
        Console.WriteLine($"soak on {db}: {outcome}");
    }
}
