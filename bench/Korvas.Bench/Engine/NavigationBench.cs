/*
 * Measures how fast paths are found on a field with random obstacles, once per cell size. For each
 * size it builds the grid, runs one path to finish the preparation, draws all start and end
 * points, warms up, and then times the queries in order. One path object is refilled throughout,
 * so the allocation figure reflects the queries and not new result objects.
 */
using System.Diagnostics;
using System.Numerics;
using Korvas.Engine.Navigation;

namespace Korvas.Bench.Engine;

/// <summary>Path queries on a battle-sized grid with scattered obstacles.</summary>
public sealed class NavigationBench : IBenchSuite
{
    public string Name => "navigation";
    public string Description => "path queries per second on a 200 x 120 m map with obstacles";

    public void Run(BenchReport report, string[] args)
    {
        // The first argument sets the number of queries; without a readable one it is 2000.
        int queries = args.Length > 0 && int.TryParse(args[0], out var q) ? q : 2000;
        foreach (float cell in new[] { 0.5f, 1f })
        {
            // Seeded anew for each cell size, and the draws do not depend on the cell, so both
            // grids get the same obstacles and the same queries.
            var rng = new Random(7);
            var build = Stopwatch.StartNew();
            var grid = new NavGrid(new Vector2(-100, -60), new Vector2(100, 60), cell, agentRadius: 0.5f);
            for (int i = 0; i < 40; i++)
            {
                var c = new Vector3(rng.NextSingle() * 160 - 80, 0, rng.NextSingle() * 100 - 50);
                // Every third obstacle is a circle, 14 of the 40, with a radius from 1 to 5; the
                // other 26 are turned boxes.
                if (i % 3 == 0) grid.AddCircle(c, 1 + rng.NextSingle() * 4);
                else grid.AddBox(c, new Vector2(2 + rng.NextSingle() * 12, 1 + rng.NextSingle() * 4), rng.NextSingle() * 180);
            }
            var path = new NavPath();
            grid.CalculatePath(new Vector3(-90, 0, 0), new Vector3(90, 0, 0), path); // labels components once
            // Read after the first path, so the build figure includes the work that only the first
            // query does.
            double buildMs = build.Elapsed.TotalMilliseconds;

            var from = new Vector3[queries];
            var to = new Vector3[queries];
            for (int i = 0; i < queries; i++)
            {
                // Orders across the field, like squads sent from one side toward the other.
                from[i] = new Vector3(rng.NextSingle() * 180 - 90, 0, rng.NextSingle() * 110 - 55);
                // Points stay within 90 of the centre in X and 55 in Z, which leaves a margin
                // inside the grid's 100 and 60.
                to[i] = new Vector3(rng.NextSingle() * 180 - 90, 0, rng.NextSingle() * 110 - 55);
            }
            var warm = Stopwatch.StartNew();
            // The index wraps round, so a short query list is repeated until the time is up.
            for (int i = 0; warm.ElapsedMilliseconds < 600; i = (i + 1) % queries) grid.CalculatePath(from[i], to[i], path);

            long expanded = 0, corners = 0;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < queries; i++)
            {
                grid.CalculatePath(from[i], to[i], path);
                // Read straight after each query, as the value belongs to the latest one; the sums
                // become means in the report.
                expanded += grid.LastExpanded;
                corners += path.CornerCount;
            }
            sw.Stop();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            string tag = $"cell_{cell:0.0}m";
            report.Figure(Name, $"queries_per_second_{tag}", queries / sw.Elapsed.TotalSeconds, "queries/s",
                ("cells", grid.Width * grid.Height), ("mean_expanded", expanded / queries), ("mean_corners", Math.Round(corners / (double)queries, 2)));
            report.Figure(Name, $"alloc_per_query_{tag}", alloc / (double)queries, "bytes/query");
            report.Figure(Name, $"build_{tag}", buildMs, "ms");
        }
    }
}
