/*
 * Looks options up in the raw argument array on request, giving the caller's fallback when a name
 * is missing or has no word after it, and holds the percentile calculation the suites share.
 */
namespace Korvas.Bench.Backend;

/// <summary>"--name value" pairs of a backend suite's command line.</summary>
public sealed class BenchArgs(string[] args)
{
    public string Get(string name, string fallback)
    {
        var i = Array.IndexOf(args, "--" + name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// A missing option reads as empty text, which does not parse, so it ends in the fallback just
    /// as a malformed number does.
    /// </summary>
    public int Int(string name, int fallback) => int.TryParse(Get(name, ""), out var v) ? v : fallback;

    /// <summary>The databases to run on: sqlite, postgres or both (postgres needs KORVAS_TEST_POSTGRES).</summary>
    public IReadOnlyList<string> Databases()
    {
        var db = Get("db", "both");
        var list = db == "both" ? new List<string> { "sqlite", "postgres" } : [db];
        // If postgres was the sole choice, the list ends up empty and the caller's loop does
        // nothing.
        if (list.Contains("postgres") && Korvas.Testing.Databases.PostgresAdmin is null)
        {
            Console.Error.WriteLine($"postgres skipped: set {Korvas.Testing.Databases.PostgresVariable} to a connection string");
            list.Remove("postgres");
        }
        return list;
    }

    /// <summary>
    /// Nearest rank on a list already in ascending order: for 40 values, p50 is index 19 and p99 is
    /// ceil(39.6) - 1 = 39, the last. An empty list gives NaN.
    /// </summary>
    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];
}
