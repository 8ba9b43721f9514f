/*
 * Starts a session server on loopback, connects two worlds to it, and times calls that B makes on
 * its replica of an object A spawned. Frame drives both worlds, and Until keeps calling it while
 * it waits, so waiting is also what moves the traffic. One call is in flight at a time, and
 * BenchProbe.LastPong shows when its answer has run on B.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Korvas.Engine;
using Korvas.Net;
using Korvas.Net.Server;
using Korvas.Net.Transport;

namespace Korvas.Bench.Net;

/// <summary>
/// Remote call round trip over real UDP on loopback through the session server: peer B calls its
/// replica of A's object, A answers with a call back; timed from the call to the answer running on
/// B. Both worlds are run back to back on one thread, each frame as short as the work allows.
/// </summary>
public sealed class NetRoundTripSuite : IBenchSuite
{
    public string Name => "net-rtt";

    public string Description => "remote call round trip over loopback UDP through the server, median and p99 (--calls 2000)";

    public void Run(BenchReport report, string[] args)
    {
        int calls = 2000;
        // Stopping one short means a trailing --calls without a value is ignored; a value that is
        // not a number throws.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--calls") calls = int.Parse(args[i + 1]);

        using var server = new UdpSessionServer(new SessionServerOptions());
        // Port 0 lets the system pick a free port, so the clients must use the number returned.
        int port = server.Start(0, IPAddress.Loopback);
        var a = Make("A", port);
        var b = Make("B", port);
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            // The floor of 0.1 ms keeps the time step positive when two frames follow each other
            // almost at once.
            double dt = Math.Max(1e-4, now - last);
            last = now;
            a.World.Frame(dt);
            b.World.Frame(dt);
        }
        bool Until(Func<bool> cond, double seconds)
        {
            var w = Stopwatch.StartNew();
            // The condition is tested before each frame, so one that already holds costs no frame.
            while (!cond()) { if (w.Elapsed.TotalSeconds > seconds) return false; Frame(); }
            return true;
        }

        var sa = a.World.Run(() => a.Runner.StartGame(new StartGameArgs { GameMode = GameMode.Shared, SessionName = "rtt" }));
        if (!Until(() => sa.IsCompleted, 5)) throw new TimeoutException("A did not connect");
        var sb = b.World.Run(() => b.Runner.StartGame(new StartGameArgs { GameMode = GameMode.Shared, SessionName = "rtt" }));
        if (!Until(() => sb.IsCompleted, 5)) throw new TimeoutException("B did not connect");
        var obj = a.World.Run(() => a.Runner.Spawn(BenchSoldier.Template, Vector3.Zero, Quaternion.Identity));
        BenchProbe? replica = null;
        // The replica exists on B only once the spawn has arrived, so the lookup is repeated each
        // frame and stores the probe when it succeeds.
        Until(() => b.Runner.TryFindObject(obj.Id, out var o) && (replica = o.GetBehaviour<BenchProbe>()) is not null, 5);

        var samples = new List<double>(calls);
        // The first 100 calls warm up and are not sampled: 2000 calls make 2100 rounds.
        for (int n = 0; n < calls + 100; n++)
        {
            long t0 = Stopwatch.GetTimestamp();
            int id = n;
            b.World.Run(() => replica!.Ping.Invoke(id));
            // Each id is new and LastPong starts at -1, so an earlier answer cannot end this wait.
            if (!Until(() => replica!.LastPong == id, 2)) throw new TimeoutException($"call {n} got no answer");
            if (n >= 100) samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        samples.Sort();
        report.Figure(Name, "remote call round trip, median", samples[samples.Count / 2], "ms", ("calls", calls), ("goal_ms", 1));
        // With 2000 sorted samples this is index 1980, leaving 19 slower ones.
        report.Figure(Name, "remote call round trip, p99", samples[(int)(samples.Count * 0.99)], "ms", ("calls", calls));
        a.World.Dispose();
        b.World.Dispose();
    }

    private static (World World, NetworkRunner Runner) Make(string name, int port)
    {
        var world = new World(new WorldOptions { Name = name, Log = new MemoryLog() });
        BenchSoldier.Register(world);
        var runner = world.AddSystem(new NetworkRunner(() => new UdpClientTransport("127.0.0.1", port)));
        return (world, runner);
    }
}
