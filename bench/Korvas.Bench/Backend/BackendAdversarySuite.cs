/*
 * Starts a fresh backend for each pair of database and seed, lets EconomyAdversary play against it
 * and reports the counters that come back. Run blocks on RunAsync because the suite interface is
 * synchronous. An exception from a run passes straight out and ends the suite, so a figure is
 * written only for a run that returned.
 */
using System.Diagnostics;

namespace Korvas.Bench.Backend;

/// <summary>The long adversarial run of the economy: every step checked against the model of the rules; it stops at the first disagreement.</summary>
public sealed class BackendAdversarySuite : IBenchSuite
{
    public string Name => "backend-adversary";

    public string Description => "adversarial economy run checked against the rules' model (--steps 5000 --seeds 3 --honest 8 --pairs 4 --griefers 4 --db ...)";

    public void Run(BenchReport report, string[] args) => RunAsync(report, new BenchArgs(args)).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report, BenchArgs args)
    {
        var steps = args.Int("steps", 5000);
        foreach (var db in args.Databases())
            for (var seed = 1; seed <= args.Int("seeds", 3); seed++)
            {
                // The backend is started with the adversary's own configuration, so the two belong
                // together. It is disposed at the end of each pass, before the next seed starts on
                // a new one.
                await using var b = await TestBackend.StartAsync(db, EconomyAdversary.Configure);
                // Started once the backend is up, so the reported seconds leave its start-up out.
                var clock = Stopwatch.StartNew();
                var o = await new EconomyAdversary(b, seed).RunAsync(args.Int("honest", 8), args.Int("pairs", 4), args.Int("griefers", 4), steps);
                var seconds = clock.Elapsed.TotalSeconds;
                report.Figure("backend-adversary", "steps agreeing with the model", o.Steps, "steps", ("db", db), ("seed", seed),
                    ("seconds", Math.Round(seconds, 1)), ("calls", o.Calls), ("done", o.Done), ("refused", o.Refused),
                    ("identical calls at once", o.Duplicates), ("two players at once", o.Pairs), ("cut calls", o.Cuts), ("cut calls the server worked", o.CutsTaken),
                    ("replays", o.Replays), ("live probes", o.LiveProbes), ("time steps", o.TimeSteps), ("fights settled", o.Settled),
                    ("waiting rewards", o.WaitingRewards), ("daily rewards", o.Dailies), ("collusion rounds", o.CollusionRounds), ("gold in all", o.TotalGold));
            }
    }
}
