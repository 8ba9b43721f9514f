/*
 * Times how long a change takes to travel from a write to each listener. For each database,
 * RunAsync starts a server, one writer and the listeners, then alternates between creating a
 * rating fight and removing it, waiting after each write until the listeners have its change.
 * Latencies run from just before the write call to each arrival, so they include the call itself.
 * The listeners live in this process, which is why its thread pool and garbage collector are
 * prepared before the loop.
 */
using System.Diagnostics;
using System.Runtime;


namespace Korvas.Bench.Backend;

/// <summary>
/// Latency from a write (a rating fight created or removed) to each of N clients listening to
/// the "rating" collection over their WebSockets.
/// </summary>
public sealed class BackendFanOutSuite : IBenchSuite
{
    public string Name => "backend-fanout";

    public string Description => "listener fan-out latency, median and p99, to N WebSocket clients (--listeners 1000 --writes 40 --db ... --server-process yes|no --client raw|library --detail no|yes)";

    public void Run(BenchReport report, string[] args) => RunAsync(report, new BenchArgs(args)).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report, BenchArgs args)
    {
        var listeners = args.Int("listeners", 1000);
        var writes = args.Int("writes", 40);
        var separate = args.Get("server-process", "yes") == "yes";
        var library = args.Get("client", "raw") == "library";
        var detail = args.Get("detail", "no") == "yes";
        // A thousand receives completing at once must not wait for the pool to grow.
        ThreadPool.GetMinThreads(out var workers, out var io);
        // Raises the floor but does not lower it: on 8 processors a minimum of 8 workers becomes
        // 32, while one of 64 stays. The I/O minimum is passed back unchanged.
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), io);
        foreach (var db in args.Databases())
        {
            await using var server = await BenchServer.StartAsync(db, separate);
            var writer = await server.NewPlayerAsync();
            IFanOutListeners clients = library ? await LibraryListeners.StartAsync(server, listeners) : await RawListeners.StartAsync(server, listeners);

            // Fights created and not yet removed. Creates and removes alternate, so it holds at
            // most one id and an odd write finds the fight of the write just before it.
            var created = new Queue<string>();
            var latencies = new List<double>();
            var lastOfWrite = new List<double>();
            var writeTimes = new List<double>();
            var perWrite = new List<double>(listeners);
            const int warmUp = 6;
            // The thousand clients share this process: a collection here would stall every
            // receipt of a write at once and be counted against the server.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            // Entered after the forced collection, so the budget is spent on the run's own
            // allocations. When it is false the run goes on with ordinary collections, and the
            // pause figure shows what they cost.
            var noGc = TryStartNoGcRegion();
            var gcAtStart = GC.GetTotalPauseDuration();
            for (var w = 0; w < writes + warmUp; w++)
            {
                var gcBefore = GC.GetTotalPauseDuration();
                // Taken before the call, since a listener may hear of the change before the writer
                // has its answer.
                var start = Stopwatch.GetTimestamp();
                string id, type;
                if (w % 2 == 0)
                {
                    var a = await writer.CallAsync("createRatingFight", RatingFight.CreateArgs(writer.Uid, 20));
                    id = a.Data.GetProperty("game_id").GetString()!;
                    created.Enqueue(id);
                    type = "added";
                }
                else
                {
                    id = created.Dequeue();
                    await writer.CallAsync("removeRatingFight", new { game_id = id, creator_uid = writer.Uid });
                    type = "removed";
                }
                // Read before waiting for the listeners, so it is the round trip of the call
                // alone.
                var written = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // Warm-up writes are waited for too, and w counts them from 0, so the listeners'
                // numbering of changes stays in step with the writes.
                var stamps = await clients.WaitForAsync(w, type, id);
                if (w < warmUp) continue;
                writeTimes.Add(written);
                perWrite.Clear();
                // Both stamps come from this process's stopwatch, so they can be subtracted even
                // when the server runs in another process.
                perWrite.AddRange(stamps.Select(s => Stopwatch.GetElapsedTime(start, s).TotalMilliseconds));
                perWrite.Sort();
                latencies.AddRange(perWrite);
                // The list was sorted just above, so its last entry is the slowest listener of
                // this write.
                lastOfWrite.Add(perWrite[^1]);
                if (detail)
                    Console.Error.WriteLine($"write {w - warmUp,3} {type,-7}: call {written,6:F1} ms, first {perWrite[0],6:F1}, median {BenchArgs.Percentile(perWrite, 50),6:F1}, p99 {BenchArgs.Percentile(perWrite, 99),6:F1}, last {perWrite[^1],6:F1}; this process paused {(GC.GetTotalPauseDuration() - gcBefore).TotalMilliseconds:F1} ms collecting");
            }
            var clientPauses = (GC.GetTotalPauseDuration() - gcAtStart).TotalMilliseconds;
            // The runtime leaves the region by itself once allocations exceed the budget, and
            // ending it then would throw; hence the check of the current mode.
            if (noGc && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            // Percentile needs ascending input. The latencies were sorted within each write, but
            // the joined list is not in order until now.
            latencies.Sort();
            writeTimes.Sort();
            lastOfWrite.Sort();
            var tags = new (string, object)[] { ("db", db), ("listeners", listeners), ("writes", writes), ("server process", separate ? "own" : "shared with clients"), ("client", library ? "library" : "raw") };
            report.Figure("backend-fanout", "write call median (part of the latency)", BenchArgs.Percentile(writeTimes, 50), "ms", ("db", db));
            report.Figure("backend-fanout", "fan-out latency median", BenchArgs.Percentile(latencies, 50), "ms", tags);
            // With 1000 listeners and 40 writes there are 40,000 latencies, and the p99 is the
            // 39,600th of them in ascending order.
            report.Figure("backend-fanout", "fan-out latency p99", BenchArgs.Percentile(latencies, 99), "ms", tags);
            report.Figure("backend-fanout", "slowest listener of a write, median", BenchArgs.Percentile(lastOfWrite, 50), "ms", tags);
            report.Figure("backend-fanout", "collection pauses of the clients' process meanwhile", clientPauses, "ms", ("db", db));
            await clients.DisposeAsync();
        }
    }

    private static bool TryStartNoGcRegion()
    {
        try
        {
            // Asks for 240 MiB of allocations without a collection. The runtime throws when that
            // is more than it can allow for a region, and the catch turns this into a plain false
            // so that the benchmark still runs.
            return GC.TryStartNoGCRegion(240L << 20);
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }
}
