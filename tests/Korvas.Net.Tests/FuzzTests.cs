/*
 * Runs a real UDP server on loopback, lets two honest peers play in one session, and sends 30,000
 * hostile packets at it from other connections. In each frame the honest pair changes a value,
 * moves units and makes a call, while SendHostile sends junk, replays or damaged copies of A's
 * recorded traffic. Clients that the server throws out reconnect by themselves, so the load keeps
 * going. Afterwards the honest session must catch up with nothing lost, repeated or reordered, and
 * the server's counters must show that packets were really refused.
 */
using System.Net.Sockets;
using System.Numerics;
using Korvas.Engine;
using Korvas.Net.Protocol;
using Korvas.Net.Server;
using Korvas.Net.Transport;

namespace Korvas.Net.Tests;

public class FuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>One attacking client; reconnects when the server throws it out, and joins its session if it has one.</summary>
    private sealed class Attacker(int port, string? session) : IClientTransportListener
    {
        /// <summary>
        /// A writable copy of the constructor parameter. Null means that this client connects but
        /// does not send a join, now or after a reconnect.
        /// </summary>
        private string? session = session;
        public UdpClientTransport Transport { get; private set; } = Connect(port);
        public int Reconnects;

        private static UdpClientTransport Connect(int port)
        {
            var t = new UdpClientTransport("127.0.0.1", port);
            t.Connect("1.0.0");
            return t;
        }

        public void Poll()
        {
            // The callbacks below come through the listener passed here, so a client that is not
            // polled neither joins nor reconnects.
            Transport.Poll(this);
        }

        public void OnTransportConnected()
        {
            if (session is not null) SendJoin(Transport, session);
        }

        public void OnTransportData(ReadOnlySpan<byte> packet, NetChannel channel) { }

        /// <summary>
        /// Replaces the closed transport at once, whatever the reason. The session is kept unless
        /// it was full, so the new connection joins again as soon as it is up.
        /// </summary>
        public void OnTransportDisconnected(ShutdownReason reason)
        {
            // Knocking at a full session once is enough.
            if (reason == ShutdownReason.GameIsFull) session = null;
            Transport.Dispose();
            Transport = Connect(port);
            Reconnects++;
        }
    }

    [Fact]
    public void Random_and_mutated_packets_at_a_real_server_leave_an_honest_session_untouched()
    {
        using var net = new UdpPeers(new SessionServerOptions { MaxMessagesPerSecond = 20_000 });
        // Filled by the lambda when peer A creates its transport. SendHostile reads its Sent list,
        // so A must have started before the hostile loop does.
        RecordingTransport? recorded = null;
        var a = net.Add(new Peer("A", () => recorded = new RecordingTransport(new UdpClientTransport("127.0.0.1", net.Port))));
        var b = net.Add("B");

        a.StartGame(PeerPair.Named("honest"));
        Assert.True(net.StepUntil(() => a.Start!.IsCompleted));
        b.StartGame(PeerPair.Named("honest"));
        // Waiting until A counts two players makes sure the session is complete before anything is
        // spawned.
        Assert.True(net.StepUntil(() => b.Start!.IsCompleted && a.Runner.ActivePlayers.Count == 2));
        var units = Enumerable.Range(0, 10).Select(_ => a.Spawn("unit")).ToArray();
        var target = units[0].GetBehaviour<TestUnit>()!;
        // B needs a replica of each unit first, because the lookups below assume that Find
        // succeeds.
        Assert.True(net.StepUntil(() => units.All(u => b.Find(u.Id) is not null)));
        var replica = b.Find(target.Object.Id)!;

        // Attackers: two sharing a session, one alone, one knocking at the full honest session, some never joining.
        var rnd = new Random(1234);
        var attackers = new[] { "fuzz-0", "fuzz-0", "fuzz-1", "honest", null, null }.Select(s => new Attacker(net.Port, s)).ToList();
        using var junkSocket = new UdpClient();
        junkSocket.Connect(System.Net.IPAddress.Loopback, net.Port);

        var hpSeen = new List<int>();
        // Drops what the replica recorded during setup, so the order check at the end sees only
        // values from the loop.
        replica.Events.Clear();
        var hitsSent = new List<int>();
        int frame = 0, sentHostile = 0;
        const int HostileTotal = 30_000;
        // Stops at the hostile total or after 90, whichever comes first; the assertion after the
        // loop tells the two apart.
        net.StepUntil(() => sentHostile >= HostileTotal, 90, () =>
        {
            frame++;
            foreach (var t in attackers) t.Poll();
            a.World.Run(() =>
            {
                // The frame number rises by one each time, so any repeated or late update can be
                // recognised on the replica.
                target.Hp.Value = frame;
                foreach (var u in units) u.Transform.Position += new Vector3(0.02f, 0, 0.01f);
            });
            b.World.Run(() =>
            {
                replica.Hit.Invoke(frame);
                // Kept as the expected list: the calls seen by A must match it entry for entry.
                hitsSent.Add(frame);
            });
            // At most 40 packets a frame, so the total takes at least 30,000 / 40 = 750 frames
            // with honest traffic in between.
            for (int k = 0; k < 40 && sentHostile < HostileTotal; k++)
            {
                var t = attackers[rnd.Next(attackers.Count)].Transport;
                // A try on a client that is reconnecting uses up one of the 40 but is not counted
                // as sent.
                if (!t.IsConnected) continue;
                SendHostile(rnd, t, junkSocket, recorded!.Sent);
                sentHostile++;
            }
        });
        Assert.True(sentHostile >= HostileTotal);

        // After the flood the honest peers get up to 30 to settle: the last value, the number of
        // calls and all positions within 0.02 must agree.
        Assert.True(net.StepUntil(() =>
        {
            return replica.Hp.Value == target.Hp.Value
                && target.Events.Count(e => e.StartsWith("hit ")) == hitsSent.Count
                && units.All(u => Vector3.Distance(u.Transform.Position, b.Find(u.Id)!.Transform.Position) < 0.02f);
        }, 30), $"honest session fell behind: hp {replica.Hp.Value}/{target.Hp.Value}");

        // Every call arrived once, in order, from the right sender; every value change in order.
        Assert.Equal(hitsSent.Select(h => $"hit {h} from 1"), target.Events.Where(e => e.StartsWith("hit ")));
        var hps = replica.Events.Where(e => e.StartsWith("hp=")).Select(e => int.Parse(e[3..])).ToList();
        // Compares neighbours only, so skipped values are allowed but repeats and steps back are
        // not: 3, 5, 6 passes, while 3, 3 or 5, 4 fails.
        Assert.True(hps.Zip(hps.Skip(1)).All(p => p.First < p.Second));
        Assert.Equal(0, a.Runner.Counters.MalformedMessages);
        Assert.Equal(0, b.Runner.Counters.MalformedMessages);
        Assert.Equal(0, a.World.ErrorCount + b.World.ErrorCount);
        Assert.True(a.Runner.IsRunning && b.Runner.IsRunning);

        // The copy is taken inside Read, so the later checks and the printed line use the same set
        // of numbers.
        var counters = net.Host.Read(s => s.Counters.Copy());
        output.WriteLine($"{sentHostile} hostile packets, {attackers.Sum(x => x.Reconnects)} reconnects, {frame} frames; server: {counters}");
        Assert.Equal(0, counters.HandlerErrors);
        Assert.True(counters.Dropped > 1000, counters.ToString());
        // Shows that the mix really reached these checks; without it, a run whose packets never
        // arrived would pass as well.
        Assert.True(counters.Malformed > 0 && counters.Replayed > 0 && counters.NotJoined > 0, counters.ToString());
        var honestSession = net.Host.Read(s => s.Sessions.Single(x => x.Name == "honest"));
        // Neither honest player was thrown out, and the client knocking at the session did not get
        // in.
        Assert.Equal(2, honestSession.PlayerCount);

        Assert.True(attackers.Sum(x => x.Reconnects) > 0);
        foreach (var t in attackers) t.Transport.Dispose();
    }

    /// <summary>
    /// Writes the join by hand, so the order and types of the fields must follow what the server
    /// reads. BeginMessage returns the position that EndMessage needs to close the message.
    /// </summary>
    private static void SendJoin(UdpClientTransport t, string session)
    {
        var w = new NetWriter();
        int at = w.BeginMessage((byte)MessageType.Join);
        w.WriteString("friend");
        w.WriteString(session);
        w.WriteString("");
        w.WriteBool(true);
        w.WriteBool(true);
        w.WriteVarUInt(0);
        w.EndMessage(at);
        t.Send(w.Span, NetChannel.ReliableOrdered);
    }

    /// <summary>
    /// Sends one packet, picked from six kinds. The kinds built on recorded traffic need some to
    /// exist; when their guard fails, the switch goes to the default and sends raw junk instead.
    /// </summary>
    private static void SendHostile(Random rnd, UdpClientTransport t, UdpClient junk, List<(byte[] Packet, NetChannel Channel)> honest)
    {
        var channel = rnd.Next(2) == 0 ? NetChannel.Sequenced : NetChannel.ReliableOrdered;
        switch (rnd.Next(6))
        {
            case 0:
            {
                var bytes = new byte[rnd.Next(0, 1200)];
                rnd.NextBytes(bytes);
                t.Send(bytes, channel);
                break;
            }
            case 1 when honest.Count > 1:
            {
                // A replay of an honest packet, from the wrong peer.
                var (p, c) = honest[rnd.Next(1, honest.Count)];
                t.Send(p, c);
                break;
            }
            case 2 when honest.Count > 0:
            {
                var (p, c) = honest[rnd.Next(honest.Count)];
                // Works on a copy because the recorded packet will be drawn again later. One to
                // five random bits are flipped, and an empty packet is left alone since it has no
                // byte to index.
                var m = (byte[])p.Clone();
                for (int i = rnd.Next(1, 6); i > 0 && m.Length > 0; i--) m[rnd.Next(m.Length)] ^= (byte)(1 << rnd.Next(8));
                t.Send(m, c);
                break;
            }
            case 3 when honest.Count > 0:
            {
                var (p, c) = honest[rnd.Next(honest.Count)];
                // The upper bound is exclusive, so + 1 allows any length from nothing up to the
                // whole packet.
                t.Send(p.AsSpan(0, rnd.Next(p.Length + 1)), c);
                break;
            }
            case 4:
            {
                // Well-framed messages of every kind with random bodies.
                var w = new NetWriter();
                for (int n = rnd.Next(1, 5); n > 0; n--)
                {
                    // Broken joins get a connection thrown out; a few do (see the mutations), not every tenth packet.
                    int type = rnd.Next(3, 60);
                    int at = w.BeginMessage((byte)type);
                    var body = new byte[rnd.Next(0, 40)];
                    rnd.NextBytes(body);
                    w.WriteBytes(body);
                    w.EndMessage(at);
                }
                t.Send(w.Span, channel);
                break;
            }
            default:
            {
                // Not even LiteNetLib's framing.
                var bytes = new byte[rnd.Next(1, 600)];
                rnd.NextBytes(bytes);
                // Goes out through a plain socket, past the client transport, so it belongs to no
                // connection.
                junk.Send(bytes, bytes.Length);
                break;
            }
        }
    }
}
