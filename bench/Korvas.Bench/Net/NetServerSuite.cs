/*
 * Drives a SessionServer directly with ready-made packets and reports what each relayed message
 * costs. Run joins two peers to each session and spawns their objects, then times rounds in which
 * every connection sends one property change, one remote call or one transform batch. Packets are
 * built before timing starts, so the rounds measure the server rather than the writer. Set-up must
 * come first, because the timed messages address objects it spawned. The three costs are finally
 * combined into a sessions-per-core estimate.
 */
using System.Diagnostics;
using System.Numerics;
using Korvas.Engine;
using Korvas.Net;
using Korvas.Net.Protocol;
using Korvas.Net.Server;
using Korvas.Net.Transport;

namespace Korvas.Bench.Net;

/// <summary>
/// The session server's own cost, without sockets: time per relayed message (a property change, a
/// remote call, a transform batch of 50 moving objects) and how many two-peer sessions one core
/// carries when each peer moves 50 objects (20 batches a second) and sends 10 other messages a second.
/// </summary>
public sealed class NetServerSuite : IBenchSuite
{
    private const int ObjectsPerPeer = 50;
    private const int BatchesPerSecond = 20;
    private const int OtherPerSecond = 10;

    public string Name => "net-server";

    public string Description => "server CPU per relayed message and two-peer sessions per core with 50 moving objects each (--sessions 2000)";

    private sealed class NullTransport : IServerTransport
    {
        public long Bytes;
        /// <summary>
        /// Adds up the length and drops the packet, so next to nothing of the transport's own cost
        /// enters the timings.
        /// </summary>
        public void Send(int connection, ReadOnlySpan<byte> packet, NetChannel channel) => Bytes += packet.Length;
        public void Disconnect(int connection, ShutdownReason reason) { }
    }

    public void Run(BenchReport report, string[] args)
    {
        int sessions = 2000;
        // The bound i + 1 means a trailing --sessions without a value is ignored. If the option is
        // repeated, the last one wins.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--sessions") sessions = int.Parse(args[i + 1]);
        // Aims at 400,000 batch messages in total: 2000 sessions have 4000 peers, giving 100
        // rounds. Above 5000 sessions the floor of 40 rounds takes over.
        int batchCount = Math.Max(40, 400_000 / (sessions * 2));
        var batches = new[] { MarchingBatches.Make(1, ObjectsPerPeer, 10, batchCount), MarchingBatches.Make(2, ObjectsPerPeer, 10, batchCount) };
        // Index p holds the packet for peer p. Each peer changes an object under its own prefix, p
        // + 1.
        var property = new[] { Message(MessageType.Property, w => PropertyBody(w, 1)), Message(MessageType.Property, w => PropertyBody(w, 2)) };
        // The prefixes are crossed here: peer 0 calls an object of peer 1 and the other way round.
        var rpc = new[] { Message(MessageType.Rpc, w => RpcBody(w, 2)), Message(MessageType.Rpc, w => RpcBody(w, 1)) };

        var transport = new NullTransport();
        // The clock delegate returns 0 on every call, so server time stands still however many
        // messages arrive. The limits are set far above the load so that they don't shape the
        // result.
        var server = new SessionServer(new SessionServerOptions { MaxUsers = sessions * 2 + 10, MaxMessagesPerSecond = 1_000_000, IdleTimeoutSeconds = 1e6 }, transport, () => 0);
        for (int s = 0; s < sessions; s++)
            for (int p = 0; p < 2; p++)
            {
                // Connection numbers start at 1 and pair up: session 3 has connections 7 and 8.
                // The timed loops rebuild the same numbers.
                int conn = s * 2 + p + 1;
                server.TryAccept("1.0.0", out _);
                server.OnConnected(conn, "1.0.0");
                server.OnData(conn, Message(MessageType.Join, w => JoinBody(w, $"s{s}")), NetChannel.ReliableOrdered);
                for (int o = 1; o <= ObjectsPerPeer; o++)
                {
                    // The peer's prefix fills the top byte and the object number the rest, so
                    // object 5 of the second peer is 0x02000005. PropertyBody and RpcBody use the
                    // same layout.
                    uint id = ((uint)(p + 1) << 24) | (uint)o;
                    server.OnData(conn, Message(MessageType.Spawn, w => SpawnBody(w, id)), NetChannel.ReliableOrdered);
                }
                server.Flush();
            }
        // Both peers of a pair join under the same name, so two joins must end in one session. Any
        // other count would make the per-session figures meaningless.
        if (server.SessionCount != sessions) throw new InvalidOperationException($"set-up made {server.SessionCount} sessions");

        // Per-message costs.
        double propNs = Time(() =>
        {
            for (int s = 0; s < sessions; s++)
                for (int p = 0; p < 2; p++)
                {
                    server.OnData(s * 2 + p + 1, property[p], NetChannel.ReliableOrdered);
                    // Flushing after every message puts the cost of sending inside the per-message
                    // figure.
                    server.Flush();
                }
        }, sessions * 2, Math.Max(40, 1_000_000 / (sessions * 2)));
        double rpcNs = Time(() =>
        {
            for (int s = 0; s < sessions; s++)
                for (int p = 0; p < 2; p++)
                {
                    server.OnData(s * 2 + p + 1, rpc[p], NetChannel.ReliableOrdered);
                    server.Flush();
                }
        }, sessions * 2, Math.Max(40, 1_000_000 / (sessions * 2)));
        // Taken after the property and call rounds, so the comparison below covers the batch
        // rounds.
        long dropped = server.Counters.Dropped;
        int next = 0;
        double batchNs = Time(() =>
        {
            // Each round, warm-up included, uses the next prepared batch. Time calls the delegate
            // exactly batchCount times, so k ends at batchCount - 1.
            int k = next++;
            for (int s = 0; s < sessions; s++)
                for (int p = 0; p < 2; p++)
                    server.OnData(s * 2 + p + 1, batches[p][k], NetChannel.Sequenced);
        }, sessions * 2, batchCount);
        if (server.Counters.Dropped != dropped) throw new InvalidOperationException($"the server dropped bench traffic: {server.Counters}");

        report.Figure(Name, "relay of a property change", propNs, "ns/message");
        report.Figure(Name, "relay of a remote call", rpcNs, "ns/message");
        report.Figure(Name, $"relay of a transform batch of {ObjectsPerPeer} moving objects", batchNs, "ns/message",
            ("bytes", batches[0][^1].Length));
        // Nanoseconds of server time one session needs per second, with the other messages split
        // evenly between property changes and calls. With 1000 ns a batch, 400 a property and 600
        // a call: 2 * (20,000 + 5,000) = 50,000 ns, or 20,000 sessions per core.
        double perSessionSecond = 2 * (BatchesPerSecond * batchNs + OtherPerSecond * (propNs + rpcNs) / 2);
        report.Figure(Name, $"two-peer sessions per core, {ObjectsPerPeer} moving objects per peer", 1e9 / perSessionSecond, "sessions",
            ("batches_per_s", BatchesPerSecond), ("other_messages_per_s", OtherPerSecond));
    }

    /// <summary>Nanoseconds per message over the timed rounds, after a quarter of them as warm-up (the JIT settles).</summary>
    private static double Time(Action round, int messagesPerRound, int rounds)
    {
        // With 100 rounds, 25 warm up and 75 are timed, and only those 75 enter the divisor.
        // Callers pass at least 40, so some rounds are always left to time.
        int warm = Math.Max(1, rounds / 4);
        for (int i = 0; i < warm; i++) round();
        var w = Stopwatch.StartNew();
        for (int i = warm; i < rounds; i++) round();
        return w.Elapsed.TotalMilliseconds * 1e6 / ((rounds - warm) * (double)messagesPerRound);
    }

    private static byte[] Message(MessageType type, Action<NetWriter> body)
    {
        // EndMessage needs the position BeginMessage returned, so the body has to be written
        // between the two. ToArray gives a standalone copy that can be sent again and again.
        var w = new NetWriter();
        int at = w.BeginMessage((byte)type);
        body(w);
        w.EndMessage(at);
        return w.Span.ToArray();
    }

    private static void JoinBody(NetWriter w, string name)
    {
        w.WriteString("fast");
        w.WriteString(name);
        w.WriteString("");
        w.WriteBool(true);
        w.WriteBool(true);
        w.WriteVarUInt(0);
    }

    private static void SpawnBody(NetWriter w, uint id)
    {
        w.WriteUInt(id);
        w.WriteString(BenchSoldier.Template);
        w.WriteByte(0);
        w.WriteVarInt(-1);
        w.WriteVector3(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteUShort(1);
        w.WriteByte(0);
        w.WriteByte(0);
        w.WriteUShort(1);
        w.WriteByte(0);
    }

    private static void PropertyBody(NetWriter w, int prefix)
    {
        // Object 1 under the given prefix, which set-up has spawned for every peer; prefix 2 gives
        // 0x02000001.
        w.WriteUInt(((uint)prefix << 24) | 1);
        w.WriteUShort(1);
        w.WriteByte(1);
        w.WriteByte(0);
        w.WriteUShort(1);
        w.WriteByte(6);
    }

    private static void RpcBody(NetWriter w, int targetPrefix)
    {
        w.WriteUInt(((uint)targetPrefix << 24) | 1);
        w.WriteByte(1);
        w.WriteByte(0);
        w.WriteByte((byte)RpcSources.All);
        w.WriteByte((byte)RpcTargets.StateAuthority);
        w.WriteVarInt(-1);
        w.WriteVarInt(12345);
    }
}
