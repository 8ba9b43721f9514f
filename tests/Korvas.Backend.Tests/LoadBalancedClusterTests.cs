/*
 * Runs a gold soak through HAProxy against two server processes, has the first one stopped midway,
 * then checks the books, the stopped node's last words and the listeners that had to move. Order
 * matters: listeners are opened until node A holds one, the soak's disruption stops A, and from
 * then on A is known only by its stored scrape, its exit code and its output lines. Each Watcher
 * collects what its listener callback hears, and Until polls those collections and the nodes'
 * metrics.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Tests;

public sealed class LoadBalancedClusterTests
{
    /// <summary>
    /// The condition is tested before the deadline, so one that already holds passes at once. The
    /// deadline is looked at only between polls and does not interrupt a condition that hangs.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, string what, int seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            await Task.Delay(20);
        }
    }

    private sealed class Watcher(BackendClient client)
    {
        public BackendClient Client { get; } = client;
        public ConcurrentQueue<string> Added { get; } = new();
        /// <summary>
        /// A field rather than a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Snapshots;
    }

    [ClusterFact]
    public async Task Two_nodes_behind_haproxy_lose_no_call_and_no_gold_when_one_is_stopped_mid_soak()
    {
        await using var cluster = await LoadBalancedCluster.StartAsync();

        // Live listeners through the balancer until the node that will be stopped holds some of them.
        var watchers = new List<Watcher>();
        try
        {
            // At least 4 listeners, at most 12. If A reports a session after the second, the loop
            // still goes on to the fourth and stops there. A series not yet exported reads as 0,
            // which counts as no session.
            while (watchers.Count < 12 && (watchers.Count < 4 || LoadBalancedCluster.Value(await cluster.ScrapeAsync(cluster.A), "korvas_live_sessions") == 0))
            {
                var w = new Watcher(new BackendClient(new BackendClientOptions { BaseAddress = cluster.BaseAddress }));
                // Listed before signing in, so that the finally block disposes the client even
                // when the sign-in fails.
                watchers.Add(w);
                await w.Client.SignInAsync();
                w.Client.ListenCollection("rating", s =>
                {
                    Interlocked.Increment(ref w.Snapshots);
                    foreach (var c in s.Changes.Where(c => c.Type == DocumentChangeType.Added)) w.Added.Enqueue(c.Document.Id);
                });
                // The session must be open before the next scrape, or A's count could miss it and
                // one listener too many would be opened.
                await Until(() => Task.FromResult(w.Snapshots >= 1), "a listener's first snapshot");
            }
            // Taken before the soak because the stopped node's log line is compared with this
            // number below.
            var onA = LoadBalancedCluster.Value(await cluster.ScrapeAsync(cluster.A), "korvas_live_sessions");
            Assert.True(onA > 0, "no listener landed on the node to be stopped");

            var outcome = await new GoldSoak(cluster, players: 12, duration: TimeSpan.FromSeconds(4), restarts: 1, seed: 11, minimumReports: 8).RunAsync();
            Console.WriteLine($"soak through the balancer, one node stopped: {outcome}");

            // No gold lost, no call lost: every try reached a node that answered (no 5xx either: the soak throws on one).
            Assert.True(outcome.Audit.Exact, string.Join("\n", outcome.Audit.Mismatches)
                + $"\nplayers {outcome.Audit.PlayerGold} + held {outcome.Audit.HeldInFights} vs issued {outcome.Audit.TotalIssued}");
            Assert.Equal(0, outcome.Unreachable);
            Assert.Equal(0, outcome.UnsettledClaims);
            Assert.True(outcome.Settled > 0, outcome.ToString());

            // The stopped node drained: it said so, its health failed while its numbers were still served, and it exited cleanly.
            Assert.Equal(0, cluster.A.Process.ExitCode);
            // The scrape during the drain leaves null when its request fails, so this comes before
            // the lines that read it.
            Assert.NotNull(cluster.ScrapedWhileStopping);
            Assert.Equal(1, LoadBalancedCluster.Value(cluster.ScrapedWhileStopping!, "korvas_draining"));
            Assert.True(LoadBalancedCluster.Sum(cluster.ScrapedWhileStopping!, "korvas_function_calls_total") > 0);
            var said = cluster.A.Process.Lines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // A whole double prints without decimals: with 2 sessions the text reads "stopped: 2
            // live connections".
            Assert.Contains(said, l => l.GetProperty("Message").GetString() == $"stopped: {onA} live connections told to reconnect elsewhere");
            Assert.All(said, l => Assert.True(l.TryGetProperty("LogLevel", out _) && l.TryGetProperty("Timestamp", out _) && l.TryGetProperty("Category", out _)));

            // Every listener is back, on the other node, and hears a change made after the stop.
            await Until(async () => LoadBalancedCluster.Value(await cluster.ScrapeAsync(cluster.B), "korvas_live_sessions") == watchers.Count
                && watchers.All(w => w.Client.IsLiveConnected), "every listener on the remaining node");
            var creator = await cluster.NewSoakPlayerAsync();
            var created = await TestBackend.SendAsync(cluster.Http, HttpMethod.Post, new Uri(cluster.BaseAddress, "v1/functions/createRatingFight").AbsoluteUri,
                JsonSerializer.Serialize(new { data = new { bid = 20, map = 0, creator = "after", creator_stat_fights = 0, creator_stat_rate = 0, creator_uid = creator.Uid, size = 5, creator_region = "eu", online_version = 4 } }),
                creator.Token);
            var id = created.Body.GetProperty("data").GetProperty("game_id").GetString()!;
            await Until(() => Task.FromResult(watchers.All(w => w.Added.Contains(id))), "every listener to hear the new fight");

            var b = await cluster.ScrapeAsync(cluster.B);
            Assert.True(LoadBalancedCluster.Sum(b, "korvas_function_calls_total", "function=\"createRatingFight\"") > 0);
            // The creator signed up after A had exited, so his 100 gold was issued by B. Soak
            // players may have added to it, hence "at least".
            Assert.True(LoadBalancedCluster.Sum(b, "korvas_gold_issued_total", "reason=\"new_player\"") >= 100);
            Assert.Equal(watchers.Count, LoadBalancedCluster.Value(b, "korvas_live_sessions"));

            // The logs are one JSON object a line and never carry a token.
            foreach (var line in cluster.A.Process.Lines.Concat(cluster.B.Process.Lines))
                Assert.DoesNotContain(creator.Token, line);
        }
        finally
        {
            // Runs before the cluster is disposed, so the clients close while the balancer and B
            // are still up.
            foreach (var w in watchers) await w.Client.DisposeAsync();
        }
    }
}
