/*
 * Measures the relay by running a second copy of this bench as the server and loading it from
 * here. Run picks the role: with --serve it hosts, otherwise Measure launches the child, reads its
 * port, encodes the batches once and shares the battles out among driver threads. RunDrivers goes
 * over the same battles twice, first to join and spawn, then to send, with samples of the child
 * around the second pass. Each Battle steps its two peers on one thread, and the receiver finds
 * the sender's timestamp by sequence number.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvas.Engine;
using Korvas.Net;
using Korvas.Net.Protocol;
using Korvas.Net.Server;
using Korvas.Net.Transport;

namespace Korvas.Bench.Net;

/// <summary>
/// The session server on loopback UDP carrying many battles at once: a server process of its own (this
/// bench started again with <c>--serve</c>), and in this one two real UDP clients a battle, each moving
/// its half of the soldiers at 20 batches a second. Prints the relay delay (a batch's send to its
/// arrival at the other peer) and the server process's processor time and memory per battle.
/// </summary>
public sealed class NetRelaySuite : IBenchSuite
{
    private const int BatchesPerSecond = 20;
    private const string Version = "relay-bench";

    public string Name => "net-relay";

    public string Description => "session server on loopback UDP: N battles of S moving soldiers, p99 relay delay, server processor and memory per battle (--battles 500 --soldiers 300 --seconds 20 --drivers 4)";

    public void Run(BenchReport report, string[] args)
    {
        int battles = 500, soldiers = 300, drivers = 4;
        double seconds = 20;
        int? serve = null;
        // Each position is tried as an option name with the next argument as its value, so an
        // option left last without a value is ignored and its default stays.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--battles": battles = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--soldiers": soldiers = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--drivers": drivers = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--serve": serve = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            }
        }
        if (serve is int users)
        {
            Serve(users);
            return;
        }
        // Each peer gets half the soldiers, rounded down, and there are never more driver threads
        // than battles, so no thread is left without work.
        Measure(report, battles, soldiers / 2, seconds, Math.Clamp(drivers, 1, battles));
    }

    /// <summary>The server role: a session server on a free loopback port, printed on the first line, until stdin closes.</summary>
    private static void Serve(int users)
    {
        using var server = new UdpSessionServer(new SessionServerOptions { MaxUsers = users, MaxMessagesPerSecond = 1_000_000, IdleTimeoutSeconds = 3600 });
        int port = server.Start(0, System.Net.IPAddress.Loopback);
        // Measure parses the first line of this output as the port, so nothing may be printed
        // ahead of it. The flush sends it on while the process stays open.
        Console.WriteLine(port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        // ReadLine gives null when the parent closes the pipe or ends, and that is what lets the
        // server go down.
        while (Console.In.ReadLine() is not null) { }
    }

    private static void Measure(BenchReport report, int battles, int perPeer, double seconds, int drivers)
    {
        string self = Environment.ProcessPath!;
        // Both streams are redirected because the parent reads the port from one and ends the
        // child by closing the other.
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Run the same way this process was run (the apphost, or dotnet with the bench's dll).
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(NetRelaySuite).Assembly.Location);
        // Two users a battle and ten to spare: 500 battles ask the server for 1010.
        foreach (var a in new[] { "net-relay", "--serve", (battles * 2 + 10).ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        try
        {
            int port = int.Parse(child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process printed no port"), CultureInfo.InvariantCulture);
            // Taken before any client connects, as the baseline that the memory figure subtracts.
            var idle = Sample(child);
            // Four seconds of batches beyond the measured time: 20 s needs 400 and gets 480. A
            // peer that uses up its list stops sending.
            int batchCount = (int)(seconds * BatchesPerSecond) + 4 * BatchesPerSecond;
            var batches = new[] { MarchingBatches.Make(1, perPeer, 15, batchCount), MarchingBatches.Make(2, perPeer, 15, batchCount) };
            var groups = new List<Battle>[drivers];
            for (int d = 0; d < drivers; d++) groups[d] = new List<Battle>();
            // Battles are dealt out in turn, so group sizes differ by at most one. All of them
            // share the same two encoded lists, which must therefore not be changed.
            for (int b = 0; b < battles; b++) groups[b % drivers].Add(new Battle(b, port, perPeer, batches));

            // Everyone joins and spawns first; then the measured stretch.
            var setupClock = Stopwatch.StartNew();
            // Ends when all battles are ready or after 60 s. Battles that did not join send
            // nothing, and the per-battle figures are divided by the ready count.
            RunDrivers(groups, () => groups.All(g => g.All(b => b.Ready)) || setupClock.Elapsed.TotalSeconds > 60, moving: false);
            int ready = groups.Sum(g => g.Count(b => b.Ready));
            if (ready < battles) Console.WriteLine($"net-relay: only {ready} of {battles} battles joined in {setupClock.Elapsed.TotalSeconds:F0} s");
            var before = Sample(child);
            var clock = Stopwatch.StartNew();
            RunDrivers(groups, () => clock.Elapsed.TotalSeconds >= seconds, moving: true);
            var after = Sample(child);
            double wall = clock.Elapsed.TotalSeconds;

            var delays = groups.SelectMany(g => g.SelectMany(b => b.Delays)).ToArray();
            Array.Sort(delays);
            long sent = groups.Sum(g => g.Sum(b => b.Sent));
            // Reads the sorted delays at p times their number, capped at the last: for 100 delays,
            // 0.50 picks index 50, the 51st smallest.
            double Pct(double p) => delays.Length == 0 ? double.NaN : delays[Math.Min(delays.Length - 1, (int)(p * delays.Length))];
            double cpu = after.Cpu - before.Cpu;
            var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            report.Figure("net-relay", "relay delay p50", Pct(0.50), "ms", ("battles", ready), ("soldiers_per_battle", perPeer * 2), ("load", load));
            report.Figure("net-relay", "relay delay p99", Pct(0.99), "ms", ("batches_sent", sent), ("batches_received", delays.Length));
            report.Figure("net-relay", "relay delay max", delays.Length == 0 ? double.NaN : delays[^1], "ms");
            // Processor seconds over wall seconds are busy cores, and sharing those out gives the
            // battle's cost: 40 s used in 20 s is 2 cores, which over 500 battles is 4 ms a second
            // each.
            report.Figure("net-relay", "server processor per battle", cpu / wall / Math.Max(1, ready) * 1000, "ms a second",
                ("server_cores_busy", Math.Round(cpu / wall, 2)), ("seconds", Math.Round(wall, 1)));
            report.Figure("net-relay", "server memory per battle", (after.Rss - idle.Rss) / 1024.0 / Math.Max(1, ready), "KB",
                ("server_rss_mb", Math.Round(after.Rss / 1048576.0, 1)), ("server_idle_rss_mb", Math.Round(idle.Rss / 1048576.0, 1)));
            foreach (var g in groups)
                foreach (var b in g) b.Dispose();
        }
        finally
        {
            // Closing stdin ends the child's read loop. This stands in finally so that a failed
            // run leaves no server behind, and a child still alive after 10 s is killed.
            child.StandardInput.Close();
            if (!child.WaitForExit(10_000)) child.Kill();
        }
    }

    private static void RunDrivers(List<Battle>[] groups, Func<bool> done, bool moving)
    {
        // Shared by the driver threads through the closure, hence the volatile access. Each thread
        // steps only its own group, and the joins below let the caller read Delays and Sent
        // without a lock.
        var stop = false;
        var threads = groups.Select(g => new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                long now = Stopwatch.GetTimestamp();
                foreach (var b in g) b.Step(now, moving);
                Thread.Sleep(0);
            }
        }) { IsBackground = true, Name = "relay-driver" }).ToArray();
        foreach (var t in threads) t.Start();
        while (!done()) Thread.Sleep(20);
        Volatile.Write(ref stop, true);
        foreach (var t in threads) t.Join();
    }

    private static (double Cpu, long Rss) Sample(Process p)
    {
        // /proc: utime and stime in clock ticks (fields 14 and 15), resident pages from statm.
        var stat = File.ReadAllText($"/proc/{p.Id}/stat");
        // The process name may hold spaces, so splitting starts after its closing bracket. Index 0
        // is then field 3, which puts fields 14 and 15 at 11 and 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        double ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
        long pages = long.Parse(File.ReadAllText($"/proc/{p.Id}/statm").Split(' ')[1], CultureInfo.InvariantCulture);
        // Counts 100 clock ticks to the second, so 250 ticks are 2.5 s of processor time.
        return (ticks / 100.0, pages * Environment.SystemPageSize);
    }

    /// <summary>Two UDP peers in one named session, each owning half the soldiers.</summary>
    private sealed class Battle : IDisposable
    {
        private readonly Peer[] peers;
        /// <summary>
        /// The gap between a peer's sends in Stopwatch ticks, equal to 50 ms at 20 batches a
        /// second.
        /// </summary>
        private readonly long interval = Stopwatch.Frequency / BatchesPerSecond;

        public Battle(int index, int port, int perPeer, List<byte[]>[] batches)
        {
            peers = [new Peer(this, 0, port, $"battle-{index}", perPeer, batches), new Peer(this, 1, port, $"battle-{index}", perPeer, batches)];
        }

        public List<double> Delays { get; } = new();
        public long Sent => peers[0].Sent + peers[1].Sent;
        public bool Ready => peers[0].Spawned && peers[1].Spawned;

        public void Step(long now, bool moving)
        {
            // Polling goes on in the joining pass too, because it delivers the replies that make a
            // peer spawn. Batches wait until both peers have spawned.
            foreach (var p in peers) p.Poll();
            if (!moving || !Ready) return;
            foreach (var p in peers)
                if (now >= p.NextSend)
                {
                    p.SendBatch(now);
                    // The next time is counted from the last due time, not from now, so a late
                    // step does not lower the rate; a peer that is behind sends one batch a step
                    // until it has caught up.
                    p.NextSend = (p.NextSend == 0 ? now : p.NextSend) + interval;
                }
        }

        public long SentAt(int peer, ushort seq) => peers[peer].SentAt(seq);

        public void Dispose()
        {
            foreach (var p in peers) p.Transport.Disconnect();
        }

        private sealed class Peer : IClientTransportListener
        {
            private readonly Battle battle;
            private readonly int index;
            private readonly string room;
            private readonly int perPeer;
            private readonly List<byte[]>[] batches;
            /// <summary>
            /// One slot for each possible ushort sequence number, so any number read from a packet
            /// is a valid index; zero means nothing was sent under it.
            /// </summary>
            private readonly long[] sentAt = new long[65536];
            private readonly NetWriter writer = new();
            private int next;
            private byte prefix;

            public Peer(Battle battle, int index, int port, string room, int perPeer, List<byte[]>[] batches)
            {
                this.battle = battle;
                this.index = index;
                this.room = room;
                this.perPeer = perPeer;
                this.batches = batches;
                Transport = new UdpClientTransport("127.0.0.1", port, connectTimeoutMs: 30_000);
                Transport.Connect(Version);
            }

            public UdpClientTransport Transport { get; }
            public bool Spawned { get; private set; }
            public long Sent { get; private set; }
            public long NextSend { get; set; }

            public long SentAt(ushort seq) => sentAt[seq];

            public void Poll() => Transport.Poll(this);

            public void SendBatch(long now)
            {
                // The prefix the server gave out picks the list, since the soldier ids inside the
                // batches carry that prefix.
                var all = batches[prefix - 1];
                if (next >= all.Count) return;
                var packet = all[next++];
                var r = new NetReader(packet);
                r.NextMessage(out _, out var payload);
                // Recorded before the send, so the stamp is in place when the other peer receives
                // the batch.
                sentAt[new BatchReader(payload).Seq] = now;
                Transport.Send(packet, NetChannel.Sequenced);
                Sent++;
            }

            public void OnTransportConnected()
            {
                writer.Clear();
                int at = writer.BeginMessage((byte)MessageType.Join);
                writer.WriteString("friend");
                writer.WriteString(room);
                writer.WriteString("");
                writer.WriteBool(true);
                writer.WriteBool(true);
                writer.WriteVarUInt(0);
                writer.EndMessage(at);
                Transport.Send(writer.Span, NetChannel.ReliableOrdered);
            }

            public void OnTransportData(ReadOnlySpan<byte> packet, NetChannel channel)
            {
                var r = new NetReader(packet);
                while (r.NextMessage(out byte type, out var payload))
                {
                    // The check on Spawned keeps a second acceptance from spawning the soldiers
                    // again.
                    if (type == (byte)MessageType.JoinAccepted && !Spawned)
                    {
                        var m = new NetReader(payload);
                        m.ReadVarInt();
                        prefix = m.ReadByte();
                        if (prefix is < 1 or > 2) throw new InvalidOperationException($"peer {index} of {room} got prefix {prefix}; the bench's batches are made for 1 and 2");
                        // Uses the id layout of MarchingBatches, so that the batches name soldiers
                        // that exist: prefix 1, soldier 3 is 0x01000003.
                        for (int o = 1; o <= perPeer; o++) Spawn(((uint)prefix << 24) | (uint)o);
                        Spawned = true;
                    }
                    else if (type == (byte)MessageType.TransformBatch)
                    {
                        var m = new NetReader(payload);
                        // A relayed batch has a number in front that the sent form lacks; it must
                        // be read past before the batch itself begins.
                        m.ReadVarInt();
                        var batch = new BatchReader(payload[m.Position..]);
                        // With two peers numbered 0 and 1, 1 - index is the other one, whose send
                        // time is wanted.
                        long at = battle.SentAt(1 - index, batch.Seq);
                        // Both stamps come from the same process clock, so they can be subtracted.
                        // The delay includes the wait until this peer was next polled.
                        if (at != 0) battle.Delays.Add((Stopwatch.GetTimestamp() - at) * 1000.0 / Stopwatch.Frequency);
                    }
                }
            }

            public void OnTransportDisconnected(ShutdownReason reason) => Console.WriteLine($"net-relay: {room} peer {index} lost its link: {reason}");

            private void Spawn(uint id)
            {
                // One writer serves all of this peer's own messages, so it is emptied before each
                // and sent before the next is built.
                writer.Clear();
                int at = writer.BeginMessage((byte)MessageType.Spawn);
                writer.WriteUInt(id);
                writer.WriteString(BenchSoldier.Template);
                writer.WriteByte(0);
                writer.WriteVarInt(-1);
                writer.WriteVector3(Vector3.Zero);
                writer.WriteQuaternion(Quaternion.Identity);
                writer.WriteUShort(1);
                writer.WriteByte(0);
                writer.WriteByte(0);
                writer.WriteUShort(1);
                writer.WriteByte(0);
                writer.EndMessage(at);
                Transport.Send(writer.Span, NetChannel.ReliableOrdered);
            }
        }
    }
}
