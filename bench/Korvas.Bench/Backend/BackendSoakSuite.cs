

/*
 * Runs GoldSoak on a fresh backend for each database and reports whether its gold audit came out
 * exact, with the counts of what happened on the way. An audit that does not balance gives a
 * figure of 0 and not an exception, so the suite still goes on to the next database.
 */
namespace Korvas.Bench.Backend;

/// <summary>The long gold-conservation soak: players at random, cut calls, server restarts; the books must balance.</summary>
public sealed class BackendSoakSuite : IBenchSuite
{
    public string Name => "backend-soak";

    public string Description => "gold-conservation soak (--players 100 --seconds 60 --restarts 3 --db ...)";

    public void Run(BenchReport report, string[] args) => RunAsync(report, new BenchArgs(args)).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report, BenchArgs args)
    {
        foreach (var db in args.Databases())
        {
            await using var b = await TestBackend.StartAsync(db, GoldSoak.Configure);
            var seconds = args.Int("seconds", 60);
            // The seed is the same for each database, but the soak is bounded by time, so the
            // number of calls can still differ between runs.
            var o = await new GoldSoak(b, args.Int("players", 100), TimeSpan.FromSeconds(seconds), args.Int("restarts", 3), seed: 42).RunAsync();
            report.Figure("backend-soak", "gold audit exact", o.Audit.Exact ? 1 : 0, "bool", ("db", db), ("seconds", seconds),
                ("calls", o.Calls), ("cut calls", o.CutCalls), ("fights ended", o.Settled), ("guest leaves", o.Abandoned),
                ("daily collects", o.Collected),
                ("agreed", o.Agreed), ("conceded", o.Conceded), ("disputed", o.Disputed), ("claims left to the grace time", o.Claimed), ("unsettled claims", o.UnsettledClaims), ("restarts", o.Restarts), ("player gold", o.Audit.PlayerGold),
                ("held", o.Audit.HeldInFights), ("issued", o.Audit.TotalIssued), ("mismatches", o.Audit.Mismatches.Count));
            // Prints at most 20 mismatches, to standard error; the figure above carries their full
            // count.
            if (!o.Audit.Exact) foreach (var m in o.Audit.Mismatches.Take(20)) Console.Error.WriteLine(m);
        }
    }
}
