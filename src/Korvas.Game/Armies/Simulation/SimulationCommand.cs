/*
 * Turns command-line arguments into seeded headless battles and an exit code. Run answers a help
 * request first, then lets Parse fill the options or name the first problem. A single run goes
 * straight to BattleSimulation and prints JSON, while several go through SimulationBatch, which
 * hands back each result in seed order for its own line before Totals sums the row. Results go to
 * the output writer, and problems to the error writer.
 */
using System.Globalization;
using Korvas.Game.Content;
using Korvas.Game.Match;

namespace Korvas.Game.Armies;

/// <summary>
/// The "simulate" command line: plays seeded training fights headless and prints one JSON object,
/// or with <c>--runs N</c> a line per run and the totals. Bad arguments exit with 2.
/// </summary>
public static class SimulationCommand
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int UsageExitCode = 2;
    /// <summary>
    /// Upper bound that Parse enforces for --runs; the batch allocates one result slot per run.
    /// </summary>
    public const int MaxRuns = 100_000;

    public const string Usage =
        "usage: simulate [--map Road|OldCastle|Thermopylae|Hillfort|0..3] [--size 3..20] [--seed N] [--runs N] [--workers N]\n" +
        "                [--fraction Rome|Sparta|Barbarians] [--enemy Rome|Sparta|Barbarians] [--max-seconds S]\n" +
        "                [--record DIR]\n" +
        "Plays a training fight with a bot on both sides, headless, as fast as the machine allows.\n" +
        "One run prints a JSON object; --runs N plays seeds N in a row from --seed and prints a line per run (in seed order) and the totals;\n" +
        "the runs share every processor unless --workers limits them (a seed plays the same with any number).\n" +
        "--record DIR writes each fight's replay into DIR (watch one with: replay FILE).";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Help wins wherever it stands, even among bad arguments, because it is looked for before
        // Parse runs.
        if (args.Any(a => a is "--help" or "-h"))
        {
            output.WriteLine(Usage);
            return Ok;
        }
        if (Parse(args, out var options, out int runs, out int workers) is { } problem)
        {
            error.WriteLine("error: " + problem);
            error.WriteLine(Usage);
            return UsageExitCode;
        }
        try
        {
            // The worker count plays no part here: one battle runs on the calling thread.
            if (runs == 1)
            {
                output.WriteLine(BattleSimulation.Run(options).ToJson());
                return Ok;
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The batch calls this back under its lock, so lines from different workers cannot
            // mix, and a line appears as soon as all earlier seeds are done.
            var results = SimulationBatch.Run(options, runs, workers, r => output.WriteLine(r.SummaryLine()));
            // The batch starts no more workers than runs, so the same minimum is reported here. As
            // an example of the rate, 100 runs in 50 s give 100 * 60 / 50 = 120 battles a minute.
            output.WriteLine(Totals(results, clock.Elapsed.TotalSeconds, Math.Min(workers, runs)));
            return Ok;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Reached when a battle misses its setup limit or its replay cannot be recorded, for
            // instance. Exceptions of other kinds pass through to the caller.
            error.WriteLine("simulate failed: " + e.Message);
            return Failed;
        }
    }

    /// <summary>
    /// Every option here takes exactly one value. A new option needs an entry here as well as a
    /// case in Parse, since names not listed are refused before the switch.
    /// </summary>
    private static readonly string[] Flags = ["--map", "--size", "--seed", "--runs", "--workers", "--fraction", "--enemy", "--max-seconds", "--record"];

    /// <summary>Why the arguments cannot run, or null with the options filled in.</summary>
    public static string? Parse(IReadOnlyList<string> args, out SimulationOptions options, out int runs) =>
        Parse(args, out options, out runs, out _);

    /// <summary>Why the arguments cannot run, or null with the options and the number of worker threads filled in.</summary>
    public static string? Parse(IReadOnlyList<string> args, out SimulationOptions options, out int runs, out int workers)
    {
        // The out values start as defaults and change as options are read, so after a problem they
        // may be half filled and should not be used.
        options = new SimulationOptions();
        runs = 1;
        // Defaults to one worker per processor, kept within what the batch accepts: 300 processors
        // would give 256.
        workers = Math.Clamp(Environment.ProcessorCount, 1, SimulationBatch.MaxWorkers);
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            if (!flag.StartsWith("--", StringComparison.Ordinal)) return $"unexpected argument '{flag}'";
            if (!seen.Add(flag)) return $"{flag} is given twice";
            if (!Flags.Contains(flag)) return $"unknown option {flag}";
            if (i + 1 >= args.Count) return $"{flag} needs a value";
            // Moves past the value, so the loop's own step lands on the next option.
            string value = args[++i];
            switch (flag)
            {
                case "--map":
                    if (MapId(value) is not int map) return $"--map {value}: not a map (Road, OldCastle, Thermopylae, Hillfort or 0..3)";
                    options = options with { MapID = map };
                    break;
                case "--size":
                    if (!Int(value, out int size) || !MatchRules.IsBattleSize(size)) return $"--size {value}: needs a whole number from {MatchRules.MinBattleSize} to {MatchRules.MaxBattleSize}";
                    options = options with { BattleSize = size };
                    break;
                case "--seed":
                    // Unlike the other whole numbers a seed may be negative, so it is parsed with
                    // a leading sign allowed.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) return $"--seed {value}: needs a whole number";
                    options = options with { Seed = seed };
                    break;
                case "--runs":
                    if (!Int(value, out int n) || n < 1 || n > MaxRuns) return $"--runs {value}: needs a whole number from 1 to {MaxRuns}";
                    runs = n;
                    break;
                case "--workers":
                    if (!Int(value, out int w) || w < 1 || w > SimulationBatch.MaxWorkers) return $"--workers {value}: needs a whole number from 1 to {SimulationBatch.MaxWorkers}";
                    workers = w;
                    break;
                case "--fraction":
                    // Enum parsing would also take a number, so Fraction refuses plain digits: "1"
                    // is a problem even if a member has that value.
                    if (Fraction(value) is not { } f) return $"--fraction {value}: not a fraction (Rome, Sparta or Barbarians)";
                    options = options with { Fraction = f };
                    break;
                case "--enemy":
                    if (Fraction(value) is not { } e) return $"--enemy {value}: not a fraction (Rome, Sparta or Barbarians)";
                    options = options with { Enemy = e };
                    break;
                case "--max-seconds":
                    // The finite check is needed for NaN, which passes both range comparisons.
                    // Exponents are accepted, so "1e3" means 1000 seconds.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0 || s > 86_400)
                        return $"--max-seconds {value}: needs a number of seconds above 0 and at most 86400";
                    options = options with { MaxBattleSeconds = s };
                    break;
                case "--record":
                    // Without this check a forgotten folder, as in "--record --runs 5", would
                    // create a folder named "--runs".
                    if (value.Length == 0 || value.StartsWith("--", StringComparison.Ordinal)) return "--record needs a folder";
                    // Made while parsing, so an unusable path is reported before any battle is
                    // played. The folder stays even if a later argument is refused.
                    try { Directory.CreateDirectory(value); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        return $"--record {value}: cannot make the folder: {ex.Message}";
                    }
                    options = options with { RecordFolder = value };
                    break;
                default:
                    // Reached only if Flags lists a name that has no case above.
                    return $"unknown option {flag}";
            }
        }
        return null;
    }

    /// <summary>The totals line; with the row's elapsed time and workers it adds the battles a minute.</summary>
    public static string Totals(IReadOnlyList<SimulationResult> results, double elapsedSeconds, int workers) =>
        Totals(results) + string.Format(CultureInfo.InvariantCulture, "; {0} workers, {1:F1} s elapsed, {2:F0} battles a minute",
            workers, elapsedSeconds, elapsedSeconds > 0 ? results.Count * 60 / elapsedSeconds : 0);

    /// <summary>
    /// Needs at least one result, because the fractions are read from the first. That one speaks
    /// for the whole row, as the batch changes only the seed between runs.
    /// </summary>
    public static string Totals(IReadOnlyList<SimulationResult> results)
    {
        int player = results.Count(r => r.Winner == SimulationResult.Player);
        int bot = results.Count(r => r.Winner == SimulationResult.Bot);
        int draws = results.Count - player - bot;
        // Wall time is summed per battle, so with several workers it can exceed the elapsed time:
        // two battles of 10 s side by side count as 20 s. The real-time factor is therefore per
        // battle thread: 600 game seconds over 20 s give 30x.
        double game = results.Sum(r => r.BattleSeconds), wall = results.Sum(r => r.WallSeconds);
        return string.Format(CultureInfo.InvariantCulture,
            "total: {0} runs, player ({1}) {2} wins, bot ({3}) {4} wins, {5} draws; mean battle {6:F1} s; {7:F1} s wall; {8:F0}x real time; {9} surrenders; {10} errors",
            results.Count, results[0].Options.Fraction, player, results[0].Options.Enemy, bot, draws,
            results.Count > 0 ? game / results.Count : 0, wall, wall > 0 ? game / wall : 0,
            results.Sum(r => r.PlayerSurrenders + r.BotSurrenders), results.Sum(r => r.Errors));
    }

    /// <summary>
    /// Digits only: a sign, a space or a thousands separator fails, and so does a number too large
    /// for an int.
    /// </summary>
    private static bool Int(string text, out int n) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    private static int? MapId(string text)
    {
        // A number is settled here and never tried as a name. Null marks failure because 0 is a
        // valid map.
        if (Int(text, out int id)) return MatchRules.IsMapId(id) ? id : null;
        // Spaces, underscores and case are dropped, so "Old Castle" and "old_castle" both become
        // "oldcastle".
        string key = text.Replace(" ", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal).ToLowerInvariant();
        return key switch
        {
            "road" => 0,
            "oldcastle" => 1,
            "thermopylae" or "fermopyle" => 2,
            "hillfort" => 3,
            _ => null,
        };
    }

    private static FightData.Fraction? Fraction(string text) =>
        Enum.TryParse<FightData.Fraction>(text, ignoreCase: true, out var f) && Enum.IsDefined(f) && !Int(text, out _) ? f : null;
}
