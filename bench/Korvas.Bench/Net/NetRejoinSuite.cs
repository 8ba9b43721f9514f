/*
 * Measures how long a cut-off peer needs to return to a shared session and what it receives on the
 * way. One thread drives both worlds through Frame, and Until repeats Frame while it waits for a
 * condition. After both armies have met, each round drops B's traffic, waits until both sides
 * notice, restores the link and times B's return. The figures are drawn from the collected rounds
 * at the end.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Korvas.Engine;
using Korvas.Net;
using Korvas.Net.Server;
using Korvas.Net.Transport;
using Korvas.Testing.Faults;

namespace Korvas.Bench.Net;

/// <summary>
/// A link lost mid-fight and taken up again, over real UDP on loopback, B behind a fault proxy:
/// each side moves its army, B's link is cut until both ends count it lost, then passed again.
/// Timed from the link coming back to B caught up (its runner reports the return); the traffic is
/// what B received from the link's return to that moment (the snapshot of every live object).
/// </summary>
public sealed class NetRejoinSuite : IBenchSuite
{
    public string Name => "net-rejoin";

    public string Description => "time from the link back to a caught-up battle, and the bytes it costs (--soldiers 650 --rounds 5)";

    public void Run(BenchReport report, string[] args)
    {
        int soldiers = 650, rounds = 5;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--soldiers") soldiers = int.Parse(args[i + 1]);
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1]);
        }
        // This timeout and the equal one in Make decide how long a cut must last before the server
        // and the clients give the link up.
        using var server = new UdpSessionServer(new SessionServerOptions { LinkTimeoutMilliseconds = 1500 });
        int port = server.Start(0, IPAddress.Loopback);
        using var proxy = new UdpFaultProxy("127.0.0.1", port);
        var a = Make("A", port);
        var b = Make("B", proxy.Port);
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            // Keeps a step between 0.1 ms and 100 ms, so after a stall the worlds advance by less
            // than the real time that passed.
            double dt = Math.Clamp(now - last, 1e-4, 0.1);
            last = now;
            a.World.Frame(dt);
            b.World.Frame(dt);
            Thread.Sleep(1);
        }
        // Tests the condition before each frame, so one that already holds costs no frame; false
        // means the time ran out.
        bool Until(Func<bool> cond, double seconds)
        {
            var w = Stopwatch.StartNew();
            while (!cond()) { if (w.Elapsed.TotalSeconds > seconds) return false; Frame(); }
            return true;
        }

        var sa = a.World.Run(() => a.Runner.StartGame(new StartGameArgs { GameMode = GameMode.Shared, SessionName = "rejoin" }));
        // The start task is polled and not awaited, since both worlds advance only while Frame is
        // called from this thread.
        if (!Until(() => sa.IsCompleted, 10)) throw new TimeoutException("A did not connect");
        var sb = b.World.Run(() => b.Runner.StartGame(new StartGameArgs { GameMode = GameMode.Shared, SessionName = "rejoin" }));
        if (!Until(() => sb.IsCompleted, 10)) throw new TimeoutException("B did not connect");
        var mine = new List<NetworkObject>();
        foreach (var (peer, x) in new[] { (a, -50f), (b, 50f) })
            for (int i = 0; i < soldiers / 2; i++)
            {
                // Centres each line on zero: with 650 soldiers, 325 a side run from z = -81.25 to
                // 80.75.
                var at = new Vector3(x, 0, i * 0.5f - soldiers / 8f);
                mine.Add(peer.World.Run(() => peer.Runner.Spawn(BenchSoldier.Template, at, Quaternion.Identity)));
            }
        a.World.Run(() => a.Runner.SessionInfo.IsOpen = false);
        // B must also see the session closed, which shows that A's change of the session has
        // reached it and not just the spawns.
        if (!Until(() => a.Runner.SpawnedObjects.Count == soldiers && b.Runner.SpawnedObjects.Count == soldiers && !b.Runner.SessionInfo.IsOpen, 20))
            throw new TimeoutException("the armies did not meet");

        var times = new List<double>();
        var bytes = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            proxy.Fault = Fault.Drop;
            void March() { foreach (var o in mine) if (o.IsSpawned) o.Transform.Position += new Vector3(0.01f, 0, 0); }
            // March runs as part of the test, before each frame, so the soldiers go on moving
            // while the link is down.
            if (!Until(() => { a.World.Run(March); b.World.Run(March); return b.Runner.IsReconnecting && a.Runner.AwayPlayerCount == 1; }, 30))
                throw new TimeoutException("the cut was never noticed");
            // Read while traffic is still dropped, so the later difference holds only what arrives
            // once the link is back.
            long received = b.Runner.Counters.BytesReceived;
            proxy.Fault = Fault.None;
            var back = Stopwatch.StartNew();
            if (!Until(() => !b.Runner.IsReconnecting, 30)) throw new TimeoutException("B never came back");
            times.Add(back.Elapsed.TotalMilliseconds);
            bytes.Add(b.Runner.Counters.BytesReceived - received);
            // Lets A count B as present again before the next cut; a leftover count of 1 would
            // already meet half of the next round's condition.
            Until(() => a.Runner.AwayPlayerCount == 0, 10);
        }
        times.Sort();
        // With 5 rounds this is the third smallest time; an even number takes the upper of the two
        // middle ones. The retry interval is a literal here, not read from the runner.
        report.Figure(Name, "link back to caught up, median", times[times.Count / 2], "ms", ("soldiers", soldiers), ("rounds", rounds), ("retry_interval_ms", 1000));
        report.Figure(Name, "link back to caught up, worst", times[^1], "ms", ("soldiers", soldiers));
        report.Figure(Name, "catch-up received by the returning peer, median", bytes.OrderBy(x => x).ElementAt(bytes.Count / 2) / 1024.0, "KB", ("soldiers", soldiers));
        a.World.Dispose();
        b.World.Dispose();
    }

    private static (World World, NetworkRunner Runner) Make(string name, int port)
    {
        var world = new World(new WorldOptions { Name = name, Log = new MemoryLog() });
        BenchSoldier.Register(world);
        var runner = world.AddSystem(new NetworkRunner(() => new UdpClientTransport("127.0.0.1", port, disconnectTimeoutMs: 1500, connectTimeoutMs: 1500)));
        return (world, runner);
    }
}
