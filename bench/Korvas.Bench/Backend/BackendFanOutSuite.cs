using System.Collections.Concurrent;
using System.Diagnostics;
using Korvas.Backend.Client;
using Korvas.Backend.Tests;

namespace Korvas.Bench.Backend;

/// <summary>
/// Latency from a write (a rating fight created or removed) to each of N clients listening to
/// the "rating" collection over their WebSockets.
/// </summary>
public sealed class BackendFanOutSuite : IBenchSuite
{
    public string Name => "backend-fanout";

    public string Description => "listener fan-out latency, median and p99, to N WebSocket clients (--listeners 1000 --writes 40 --db ... --server-process yes|no)";

    public void Run(BenchReport report, string[] args) => RunAsync(report, new BenchArgs(args)).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report, BenchArgs args)
    {
        var listeners = args.Int("listeners", 1000);
        var writes = args.Int("writes", 40);
        var separate = args.Get("server-process", "yes") == "yes";
        foreach (var db in args.Databases())
        {
            await using var server = await BenchServer.StartAsync(db, separate);
            var writer = await server.NewPlayerAsync();
            var created = new Queue<string>();
            var clients = new List<BackendClient>();
            var seen = new ConcurrentDictionary<string, long>[listeners];
            var ready = 0;
            for (var i = 0; i < listeners; i++)
            {
                var c = new BackendClient(new BackendClientOptions { BaseAddress = server.BaseAddress });
                await c.SignInAsync();
                var mine = seen[i] = new ConcurrentDictionary<string, long>();
                var first = true;
                c.ListenCollection("rating", s =>
                {
                    var now = Stopwatch.GetTimestamp();
                    if (first) { first = false; Interlocked.Increment(ref ready); }
                    foreach (var ch in s.Changes) mine.TryAdd(ch.Type + ":" + ch.Document.Id, now);
                });
                clients.Add(c);
            }
            while (Volatile.Read(ref ready) < listeners) await Task.Delay(10);

            var latencies = new List<double>();
            var writeTimes = new List<double>();
            const int warmUp = 6;
            for (var w = 0; w < writes + warmUp; w++)
            {
                var start = Stopwatch.GetTimestamp();
                string key;
                if (w % 2 == 0)
                {
                    var a = await writer.CallAsync("createRatingFight", RatingFight.CreateArgs(writer.Uid, 20));
                    var id = a.Data.GetProperty("game_id").GetString()!;
                    created.Enqueue(id);
                    key = "Added:" + id;
                }
                else
                {
                    var id = created.Dequeue();
                    await writer.CallAsync("removeRatingFight", new { game_id = id, creator_uid = writer.Uid });
                    key = "Removed:" + id;
                }
                var written = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (seen.Any(s => !s.ContainsKey(key)))
                {
                    if (DateTime.UtcNow > deadline) throw new TimeoutException($"not every listener saw {key}");
                    await Task.Delay(1);
                }
                if (w < warmUp) continue;
                writeTimes.Add(written);
                latencies.AddRange(seen.Select(s => Stopwatch.GetElapsedTime(start, s[key]).TotalMilliseconds));
            }
            latencies.Sort();
            writeTimes.Sort();
            report.Figure("backend-fanout", "write call median (part of the latency)", BenchArgs.Percentile(writeTimes, 50), "ms", ("db", db));
            report.Figure("backend-fanout", "fan-out latency median", BenchArgs.Percentile(latencies, 50), "ms", ("db", db), ("listeners", listeners), ("writes", writes), ("server process", separate ? "own" : "shared with clients"));
            report.Figure("backend-fanout", "fan-out latency p99", BenchArgs.Percentile(latencies, 99), "ms", ("db", db), ("listeners", listeners), ("writes", writes), ("server process", separate ? "own" : "shared with clients"));
            foreach (var c in clients) await c.DisposeAsync();
        }
    }
}
