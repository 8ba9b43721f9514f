using System.Collections.Concurrent;
using System.Globalization;
using Korvas.Game.Armies;
using Korvas.Game.Content;
using Korvas.Game.Match;

namespace Korvas.Bench.Armies;

/// <summary>
/// Win rates of every pair of fractions, bot against bot, over seeded runs on the game's own range of
/// maps and budgets, printed as a table. Battles run in parallel (each world is independent).
/// </summary>
public sealed class ArmiesBalanceBench : IBenchSuite
{
    public string Name => "armies-balance";
    public string Description => "win rates of each pair of fractions, bot against bot (--runs 200, --parallel N, --size S, --max-seconds S)";

    public void Run(BenchReport report, string[] args)
    {
        int runs = 200, parallel = Math.Max(1, Environment.ProcessorCount / 2);
        int? size = null;
        double maxSeconds = 900;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--parallel": parallel = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size": size = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--max-seconds": maxSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            }
        }
        var fractions = Enum.GetValues<FightData.Fraction>();
        var jobs = new List<(FightData.Fraction A, FightData.Fraction B, int Seed)>();
        // Each unordered pair once; the two fractions take turns as the player's side (odd seeds: the
        // first), because the two roles do not fight alike; the sides of the map are drawn per run.
        for (int a = 0; a < fractions.Length; a++)
            for (int b = a; b < fractions.Length; b++)
                for (int seed = 1; seed <= runs; seed++) jobs.Add((fractions[a], fractions[b], seed));

        var results = new ConcurrentBag<(FightData.Fraction A, FightData.Fraction B, SimulationResult R)>();
        var started = DateTime.UtcNow;
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, job =>
        {
            var options = new SimulationOptions
            {
                Seed = job.Seed,
                MapID = job.Seed % 3,
                BattleSize = size ?? MatchRules.MinBattleSize + job.Seed * 7 % (MatchRules.MaxBattleSize - MatchRules.MinBattleSize + 1),
                Fraction = job.Seed % 2 == 1 ? job.A : job.B,
                Enemy = job.Seed % 2 == 1 ? job.B : job.A,
                MaxBattleSeconds = maxSeconds,
            };
            results.Add((job.A, job.B, BattleSimulation.Run(options)));
        });

        Console.WriteLine();
        Console.WriteLine($"win rates over {runs} seeded runs per pair (maps by seed, budgets {(size is int s ? s.ToString(CultureInfo.InvariantCulture) : "3..20")} flags), {(DateTime.UtcNow - started).TotalSeconds:F0} s wall on {parallel} threads");
        // The player side's archers may strike its own squads and the bot's never strike the bot's (the
        // rules keep it so); the last columns show what that costs each side, beside the win rates.
        Console.WriteLine("| pair | wins of first | wins of second | draws | first's win rate (decided) | player side's win rate | player's men killed by own arrows, per battle | bot's | mean battle |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var group in results.GroupBy(r => (r.A, r.B)).OrderBy(g => g.Key.A).ThenBy(g => g.Key.B))
        {
            var (a, b) = group.Key;
            int first, second;
            if (a == b)
            {
                first = group.Count(r => r.R.Winner == SimulationResult.Player);
                second = group.Count(r => r.R.Winner == SimulationResult.Bot);
            }
            else
            {
                first = group.Count(r => r.R.WinnerFraction == a);
                second = group.Count(r => r.R.WinnerFraction == b);
            }
            int draws = group.Count() - first - second;
            double rate = first + second > 0 ? 100.0 * first / (first + second) : double.NaN;
            int playerWins = group.Count(r => r.R.Winner == SimulationResult.Player);
            int decided = group.Count(r => r.R.Winner != SimulationResult.Draw);
            double playerRate = decided > 0 ? 100.0 * playerWins / decided : double.NaN;
            string label = a == b ? $"{a} (player) vs {b} (bot)" : $"{a} vs {b}";
            double playerOwn = group.Average(r => r.R.KillsByCause.GetValueOrDefault("player_friendly_arrow"));
            double botOwn = group.Average(r => r.R.KillsByCause.GetValueOrDefault("bot_friendly_arrow"));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3} | {4:F1} % | {5:F1} % | {6:F1} | {7:F1} | {8:F0} s |",
                label, first, second, draws, rate, playerRate, playerOwn, botOwn, group.Average(r => r.R.BattleSeconds)));
            report.Figure(Name, $"{label}: first's win rate", rate, "%", ("first", first), ("second", second), ("draws", draws), ("runs", group.Count()),
                ("player_side_win_rate", Math.Round(playerRate, 1)), ("player_own_arrow_deaths_per_battle", Math.Round(playerOwn, 2)),
                ("bot_own_arrow_deaths_per_battle", Math.Round(botOwn, 2)));
        }
        int errors = results.Sum(r => r.R.Errors);
        report.Figure(Name, "errors caught in behaviours", errors, "count");
    }
}
