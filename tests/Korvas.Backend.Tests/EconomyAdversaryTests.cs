/*
 * Plays a mix of honest players, colluding pairs and griefers against each database in
 * Databases.All, then checks that the run really tried the rules.
 */
namespace Korvas.Backend.Tests;

public sealed class EconomyAdversaryTests
{
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task NoPlayOfHonestPlayersCollidersAndGriefersBreaksTheEconomy(string db)
    {
        await using var b = await TestBackend.StartAsync(db, EconomyAdversary.Configure);
        var outcome = await new EconomyAdversary(b, seed: 14).RunAsync(honest: 4, pairsOfColluders: 2, griefers: 2, steps: 250);
        // A run that never reached the rules would prove nothing.
        Assert.True(outcome is { Settled: > 0, WaitingRewards: > 0, Dailies: > 0, Duplicates: > 0, Pairs: > 0, Cuts: > 0, Replays: > 0, LiveProbes: > 0 }, outcome.ToString());
        // Both counts must pass 20, since a run in which nearly everything was refused, or nearly
        // nothing, would have tested only one side.
        Assert.True(outcome.Refused > 20 && outcome.Done > 20, outcome.ToString());
        Console.WriteLine($"adversary on {db}: {outcome}");
    }
}
