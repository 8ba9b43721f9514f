/*
 * Stamps when each of several client-library listeners hears of a change. StartAsync signs the
 * clients in one after another, gives each its own map from change key to timestamp, and returns
 * once all have had a first callback. WaitForAsync then polls the maps until all hold the wanted
 * key and returns one stamp per client, in starting order.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;

namespace Korvas.Bench.Backend;

/// <summary>Listeners through the game's client library: the arrival is the moment its callback runs.</summary>
public sealed class LibraryListeners : IFanOutListeners
{
    private readonly List<BackendClient> clients = new();
    private readonly List<ConcurrentDictionary<string, long>> seen = new();

    public static async Task<LibraryListeners> StartAsync(BenchServer server, int count)
    {
        var l = new LibraryListeners();
        var ready = 0;
        for (var i = 0; i < count; i++)
        {
            var c = new BackendClient(new BackendClientOptions { BaseAddress = server.BaseAddress });
            await c.SignInAsync();
            var mine = new ConcurrentDictionary<string, long>();
            var first = true;
            c.ListenCollection("rating", s =>
            {
                var now = Stopwatch.GetTimestamp();
                if (first) { first = false; Interlocked.Increment(ref ready); }
                // Adding only when absent keeps the first arrival if a change is reported twice.
                // An added change of fight f1 is stored as "added:f1", so WaitForAsync must be
                // given the type in lower case.
                foreach (var ch in s.Changes) mine.TryAdd(ch.Type.ToString().ToLowerInvariant() + ":" + ch.Document.Id, now);
            });
            l.clients.Add(c);
            l.seen.Add(mine);
        }
        while (Volatile.Read(ref ready) < count) await Task.Delay(10);
        return l;
    }

    public async Task<long[]> WaitForAsync(int write, string type, string fightId)
    {
        var key = type + ":" + fightId;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (seen.Any(s => !s.ContainsKey(key)))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"not every listener saw {key}");
            await Task.Delay(1);
        }
        return seen.Select(s => s[key]).ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
    }
}
