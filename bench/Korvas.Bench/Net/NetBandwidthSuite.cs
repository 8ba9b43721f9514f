/*
 * Joins two peers through one in-memory network, lets the sender own and move the soldiers, and
 * divides the growth of its byte counter by ten simulated seconds. Run calls Measure for each pair
 * of interval and moving share, and Measure builds fresh worlds, so no run inherits state from
 * another. Step is what advances the clock, which the network reads too. The order matters:
 * connect, spawn, let the traffic settle, then take the counters.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Net;
using Korvas.Net.Transport;

namespace Korvas.Bench.Net;

/// <summary>
/// Bytes per second one peer sends for 650 soldiers it owns at 60 ticks per second, all moving or
/// one in ten moving, over the in-memory transport (the same packets UDP would carry, without
/// UDP/IP headers). Soldiers march in squads of 30 at 3, 5 and 8 m/s with a little steering noise.
/// </summary>
public sealed class NetBandwidthSuite : IBenchSuite
{
    public string Name => "net-bandwidth";

    public string Description => "bytes/s sent by a peer owning 650 moving soldiers (all, 10 %), per send interval";

    public void Run(BenchReport report, string[] args)
    {
        foreach (int interval in new[] { 3, 2, 1 })
            foreach (double moving in new[] { 1.0, 0.1 })
            {
                double bps = Measure(650, moving, interval, out double batchBytes, out double alloc);
                // Allocation covers both worlds and the in-memory transport, which copies every packet it carries.
                report.Figure(Name, $"650 soldiers, {moving:P0} moving, batch every {interval} tick(s)", bps / 1024, "KB/s",
                    ("bytes_per_batch", Math.Round(batchBytes)), ("allocated_bytes_per_frame", Math.Round(alloc)), ("sent_bytes_per_frame", Math.Round(bps / 60)), ("goal_kb_s", 32));
            }
    }

    private static double Measure(int soldiers, double movingShare, int interval, out double bytesPerBatch, out double allocatedPerFrame)
    {
        double clock = 0;
        // The lambda captures the variable, not its value, so the network sees each advance that
        // Step makes through its ref parameter.
        var network = new InMemoryNetwork(clock: () => clock);
        var sender = Peer(network, "sender");
        var receiver = Peer(network, "receiver");
        sender.Runner.TransformSendInterval = interval;
        sender.Start(network);
        receiver.Start(network);
        // Twelve frames for both peers to join before anything is spawned.
        Step(sender, receiver, 0.2, ref clock);

        // A fixed seed per call gives runs with the same moving share the same movement, so their
        // figures differ by send interval and not by chance.
        var rnd = new Random(42);
        var objs = new NetworkObject[soldiers];
        var speed = new float[soldiers];
        var heading = new float[soldiers];
        bool[] moves = new bool[soldiers];
        sender.World.Run(() =>
        {
            for (int i = 0; i < soldiers; i++)
            {
                int squad = i / 30;
                // Squads stand six to a row, soldiers six to a rank. Soldier 37 is in squad 1,
                // file 1, rank 1: x = -60 + 20 + 1.2 = -38.8 and z = -40 + 0 + 1.2 = -38.8.
                var pos = new Vector3(-60 + squad % 6 * 20 + i % 6 * 1.2f, 0, -40 + squad / 6 * 25 + i % 30 / 6 * 1.2f);
                objs[i] = sender.Runner.Spawn(BenchSoldier.Template, pos, Quaternion.Identity);
                // The 8 m/s test comes first, so squad 9 runs at 8 although it is also a multiple
                // of 3.
                speed[i] = squad % 10 == 9 ? 8f : squad % 3 == 0 ? 5f : 3f;
                heading[i] = squad * 37 % 360;
                moves[i] = movingShare >= 1 || rnd.NextDouble() < movingShare;
            }
        });
        // One second of frames gets the spawn traffic out of the way before the counters are read.
        Step(sender, receiver, 1.0, ref clock);

        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long bytesBefore = sender.Runner.Counters.BytesSent;
        long batchesBefore = sender.Runner.Counters.TransformBatchesSent;
        const double Seconds = 10;
        for (int f = 0; f < Seconds * 60; f++)
        {
            sender.World.Run(() =>
            {
                for (int i = 0; i < soldiers; i++)
                {
                    if (!moves[i]) continue;
                    // Squads wheel slowly; each soldier wobbles a little around its slot.
                    heading[i] += (i / 30 % 2 == 0 ? 0.3f : -0.2f) + (float)(rnd.NextDouble() - 0.5) * 2f;
                    var t = objs[i].Transform;
                    var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(heading[i]));
                    t.Position += dir * speed[i] / 60f + new Vector3((float)(rnd.NextDouble() - 0.5) * 0.01f, 0, 0);
                    t.Rotation = MathUtil.Yaw(heading[i]);
                }
            });
            Step(sender, receiver, 1 / 60.0, ref clock);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        long bytes = sender.Runner.Counters.BytesSent - bytesBefore;
        allocatedPerFrame = alloc / (Seconds * 60);
        long batches = sender.Runner.Counters.TransformBatchesSent - batchesBefore;
        // The dividend is everything the runner sent in the window, not transform data alone; with
        // no batches the result is 0 instead of a division by zero.
        bytesPerBatch = batches == 0 ? 0 : bytes / (double)batches;
        sender.World.Dispose();
        receiver.World.Dispose();
        return bytes / Seconds;
    }

    private sealed record BenchPeer(World World, NetworkRunner Runner, string Name)
    {
        public void Start(InMemoryNetwork n) =>
            World.Run(() => Runner.StartGame(new StartGameArgs { GameMode = GameMode.Shared, SessionName = "bench" }));
    }

    private static BenchPeer Peer(InMemoryNetwork network, string name)
    {
        var world = new World(new WorldOptions { Name = name, Log = new MemoryLog() });
        BenchSoldier.Register(world);
        var runner = world.AddSystem(new NetworkRunner(network.CreateClient));
        return new BenchPeer(world, runner, name);
    }

    private static void Step(BenchPeer a, BenchPeer b, double seconds, ref double clock)
    {
        // The small tolerance absorbs rounding in the summed t, which could otherwise add a frame:
        // 1.0 second must give 60 steps, and 1/60 exactly one.
        for (double t = 0; t < seconds - 1e-9; t += 1 / 60.0)
        {
            clock += 1 / 60.0;
            a.World.Frame(1 / 60.0);
            b.World.Frame(1 / 60.0);
        }
    }
}
