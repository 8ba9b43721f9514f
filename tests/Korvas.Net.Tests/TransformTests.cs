/*
 * Checks how positions and headings travel from the peer with authority to a replica: smoothing,
 * teleports, late joining, lost and delayed batches, and precision. The session tests use
 * PeerPair, so time moves only through Step and results don't hang on the machine's speed. They
 * move objects inside World.Run, step one sixtieth of a second and compare the replica with where
 * the object is or was. The last test needs no session: it passes batches straight from the writer
 * to the reader and codec.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Net.Protocol;
using Korvas.Net.Transport;

namespace Korvas.Net.Tests;

public class TransformTests
{
    [Fact]
    public void A_moving_object_is_shown_about_a_tenth_of_a_second_behind_and_snaps_on_teleport()
    {
        using var net = new PeerPair();
        var (a, b) = net.Joined();
        var obj = a.Spawn("unit");
        net.Step(0.1);
        var replica = b.Find(obj.Id)!;

        // Walk along +X at 3 m/s, turning slowly.
        var trail = new List<(double Time, Vector3 Pos)>();
        // 90 frames are 1.5 s, long enough for the replica's lag to settle. Each frame adds 0.05 m
        // and half a degree, so the last heading is 89 * 0.5 = 44.5 degrees.
        for (int f = 0; f < 90; f++)
        {
            a.World.Run(() =>
            {
                obj.Transform.Position += new Vector3(3f / 60, 0, 0);
                obj.Transform.Rotation = MathUtil.Yaw(f * 0.5f);
            });
            net.Step(1 / 60.0);
            trail.Add((a.World.Time.Time, obj.Transform.Position));
        }
        float shown = replica.Transform.Position.X;
        float now = obj.Transform.Position.X;
        // 0.1 s behind at 3 m/s is 0.3 m; allow a frame of slack either way.
        Assert.InRange(now - shown, 0.2f, 0.45f);
        Assert.Equal(0, replica.Transform.Position.Z, 2);
        float yawShown = MathUtil.YawOf(replica.Transform.Forward);
        // At 30 degrees a second, 0.1 s behind is 3 degrees, so about 41.5 is expected. The upper
        // bound just above 44.5 rules out a replica turned past its source.
        Assert.InRange(yawShown, 37f, 44.6f);

        // Motion between states is smooth: no frame moves more than a walking step and a bit.
        float last = replica.Transform.Position.X, maxStep = 0;
        for (int f = 0; f < 30; f++)
        {
            a.World.Run(() => obj.Transform.Position += new Vector3(3f / 60, 0, 0));
            net.Step(1 / 60.0);
            maxStep = Math.Max(maxStep, replica.Transform.Position.X - last);
            last = replica.Transform.Position.X;
        }
        // A walking step is 0.05 m. The lower bound catches a replica that stands still, the upper
        // one a replica that waits and then jumps two steps at once.
        Assert.InRange(maxStep, 0.01f, 0.1f);

        // Too far to be a walk: 0.1 s later the replica must be at the target, not gliding
        // somewhere in between.
        a.World.Run(() => obj.Transform.Position = new Vector3(-40, 2, 7));
        net.Step(0.1);
        Assert.True(Vector3.Distance(new Vector3(-40, 2, 7), replica.Transform.Position) < 0.02f);
    }

    [Fact]
    public void A_joiner_continues_the_stream_of_objects_in_motion()
    {
        using var net = new PeerPair();
        var a = net.Add("A");
        a.StartGame(PeerPair.Named("moving"));
        net.Step(0.05);
        var objs = new List<NetworkObject>();
        var velocity = new Vector3(4f / 60, 0, -1.5f / 60);
        var trail = new List<Vector3[]>();
        // Moves all objects spawned so far by one frame, then records where they are. A trail
        // entry has one position per object existing at that time, so early entries are shorter
        // than later ones.
        void Move()
        {
            a.World.Run(() =>
            {
                foreach (var o in objs)
                {
                    o.Transform.Position += velocity;
                    o.Transform.Rotation = MathUtil.Yaw(MathUtil.YawOf(o.Transform.Forward) + 1f);
                }
            });
            net.Step(1 / 60.0);
            trail.Add(objs.Select(o => o.Transform.Position).ToArray());
        }
        // Spawned a tick apart, so their absolute entries fall in different batches.
        for (int i = 0; i < 6; i++)
        {
            objs.Add(a.Spawn("unit"));
            for (int f = 0; f < 7; f++) Move();
        }
        var b = net.Add("B");
        b.StartGame(PeerPair.Named("moving"));
        Move();
        // Here 6 * 7 + 1 = 43 entries exist. The search below goes back no further than entry 37,
        // and the sixth object is in the trail from entry 35 on, so indexing by object stays in
        // range. Its other limit, 15 entries, is a quarter of a second.
        int start = trail.Count;
        for (int f = 0; f < 40; f++)
        {
            Move();
            for (int i = 0; i < objs.Count; i++)
            {
                var shown = b.Find(objs[i].Id)!.Transform.Position;
                // Somewhere on the authority's path of the last quarter second.
                float best = trail.Skip(Math.Max(start - 6, trail.Count - 15)).Min(t => Vector3.Distance(t[i], shown));
                // A frame's step is about 0.071 m long, so a point on the path is at most 0.036 m
                // from the nearest recorded position; 0.05 leaves a little room.
                Assert.True(best < 0.05f, $"object {i} frame {f}: {best} m off the path; shown {shown}, now {objs[i].Transform.Position}; {net.Server.Counters} sent {a.Runner.Counters.TransformBatchesSent}");
            }
        }
    }

    [Fact]
    public void Resting_objects_send_nothing_and_lost_batches_heal()
    {
        using var net = new PeerPair();
        var a = net.Add("A");
        var bClient = (InMemoryClientTransport)net.Network.CreateClient();
        // Only B's client loses batches, so A's sending is undisturbed and the replica has to
        // recover from the gaps.
        bClient.DropEverySequenced = 3;
        var b = net.Add(new Peer("B", () => bClient));
        a.StartGame(PeerPair.Named("loss"));
        b.StartGame(PeerPair.Named("loss"));
        net.Step(0.1);
        var objs = Enumerable.Range(0, 20).Select(_ => a.Spawn("unit")).ToArray();
        net.Step(0.5);
        for (int f = 0; f < 60; f++)
        {
            a.World.Run(() =>
            {
                foreach (var o in objs) o.Transform.Position += new Vector3(0.05f, 0, 0.02f);
            });
            net.Step(1 / 60.0);
        }
        // The objects now rest. Even if the last moving batch was lost, the replicas must reach
        // the final positions within this time.
        net.Step(1.5);
        foreach (var o in objs)
            Assert.True(Vector3.Distance(o.Transform.Position, b.Find(o.Id)!.Transform.Position) < 0.02f);

        // Read only after the rest, so batches sent to settle the final state are already counted;
        // a further second must add none.
        long sent = a.Runner.Counters.TransformBatchesSent;
        net.Step(1);
        Assert.Equal(sent, a.Runner.Counters.TransformBatchesSent);
    }

    [Fact]
    public void Delivery_delay_keeps_order_and_the_replica_trails_by_delay_and_buffer()
    {
        using var net = new PeerPair();
        var a = net.Add("A");
        var bClient = (InMemoryClientTransport)net.Network.CreateClient();
        bClient.Latency = 0.15;
        var b = net.Add(new Peer("B", () => bClient));
        a.StartGame(PeerPair.Named("slow"));
        b.StartGame(PeerPair.Named("slow"));
        net.Step(0.5);
        var obj = a.Spawn("unit");
        var unit = obj.GetBehaviour<TestUnit>()!;
        net.Step(0.5);
        var replica = b.Find(obj.Id)!;
        // Two writes in one frame. After 0.1 s, less than the 0.15 s latency, the replica still
        // shows 100; after 0.2 s it shows the last value, 2.
        a.World.Run(() => { unit.Hp.Value = 1; unit.Hp.Value = 2; });
        net.Step(0.1);
        Assert.Equal(100, replica.Hp.Value);
        net.Step(0.1);
        Assert.Equal(2, replica.Hp.Value);

        // Two seconds of steady walking, so the lag measured afterwards is the settled one and not
        // that of the start.
        for (int f = 0; f < 120; f++)
        {
            a.World.Run(() => obj.Transform.Position += new Vector3(2f / 60, 0, 0));
            net.Step(1 / 60.0);
        }
        // 2 m/s, 0.15 s on the way and 0.1 s of buffer: about half a metre behind.
        float lag = obj.Transform.Position.X - replica.Transform.Position.X;
        Assert.InRange(lag, 0.45f, 0.6f);
    }


    [Fact]
    public void A_late_batch_is_bridged_along_the_last_motion_and_a_silent_sender_is_shown_where_it_was_last_seen()
    {
        using var net = new PeerPair();
        var a = net.Add("A");
        var bClient = (InMemoryClientTransport)net.Network.CreateClient();
        var b = net.Add(new Peer("B", () => bClient));
        a.StartGame(PeerPair.Named("late"));
        b.StartGame(PeerPair.Named("late"));
        net.Step(0.5);
        var obj = a.Spawn("unit");
        net.Step(0.5);
        var replica = b.Find(obj.Id)!;
        var nt = replica.GetComponent<NetworkTransform>()!;
        // Walks the authority at 2 m/s for some frames and returns how far the replica moved
        // meanwhile, which is what the checks are about.
        float Walk(int frames)
        {
            float from = replica.Transform.Position.X;
            for (int f = 0; f < frames; f++)
            {
                a.World.Run(() => obj.Transform.Position += new Vector3(2f / 60, 0, 0));
                net.Step(1 / 60.0);
            }
            return replica.Transform.Position.X - from;
        }
        Walk(60);

        // Nothing arrives for 0.3 s: the replica's 0.1 s of buffer runs out, and it walks on at 2 m/s all the same.
        bClient.Latency = 0.3;
        // 15 frames are 0.25 s, so an unbroken walk covers 0.5 m; a replica that stopped when its
        // buffer ran out would fall short.
        Assert.InRange(Walk(15), 0.4f, 0.6f);
        Walk(60);
        float lag = obj.Transform.Position.X - replica.Transform.Position.X;
        // Latency plus buffer come to 2 * (0.3 + 0.1) = 0.8 m; the range runs from 0.15 to 1.0 m.
        Assert.InRange(lag, 0.15f, 0.3f + 0.3f * 2 + 0.1f);

        // A sender gone silent: the replica goes on for the bound, comes back to the last state it
        // had and stands there.
        bClient.Latency = 100;
        // With 100 s of latency nothing sent from now on arrives within the test, though the
        // authority walks on. The last received state is read anew each frame, as batches already
        // on their way may still come in.
        float last = 0, farthest = 0;
        for (int f = 0; f < 60; f++)
        {
            Walk(1);
            last = TransformCodec.Position(nt.Received).X;
            farthest = Math.Max(farthest, replica.Transform.Position.X - last);
        }
        // At 2 m/s the replica may run ahead of its last state by 2 * MaxExtrapolation metres, and
        // it must use that allowance to within 5 cm.
        Assert.InRange(farthest, 2f * nt.MaxExtrapolation - 0.05f, 2f * nt.MaxExtrapolation + 0.05f);
        Assert.Equal(last, replica.Transform.Position.X, 3);
        Assert.Equal(0, Walk(30), 3);
    }

    [Fact]
    public void Batches_round_trip_within_the_documented_precision_and_split_to_fit_a_datagram()
    {
        var world = new World(new WorldOptions { Seed = 3 });
        TestUnit.Register(world);
        var owned = new List<NetworkTransform>();
        var rnd = new Random(5);
        for (uint i = 1; i <= 650; i++)
        {
            var o = world.Instantiate("unit", Vector3.Zero, Quaternion.Identity);
            var no = o.GetComponent<NetworkObject>()!;
            // Multiples of 7 get three times their number, which leaves gaps and breaks the order:
            // 7 becomes 21, while 8 stays 8. The ids stay unique, since only multiples of 7 give
            // multiples of 7, and 3 * 644 = 1932 doesn't reach the bit at 24.
            no.Id = new NetworkId((1u << 24) | (i * (i % 7 == 0 ? 3u : 1u)));
            var nt = o.GetComponent<NetworkTransform>()!;
            nt.ObjectOrNull = no;
            owned.Add(nt);
        }
        // Puts the ids back in ascending order for the writer, which the tripling above had
        // broken.
        owned.Sort((x, y) => x.Object.Id.Raw.CompareTo(y.Object.Id.Raw));
        var writer = new TransformBatchWriter();
        var received = new Dictionary<uint, TransformState>();
        int packets = 0, maxLen = 0;
        for (int round = 0; round < 5; round++)
        {
            foreach (var t in owned)
            {
                // Only round 2 has a height other than zero, so the height has to change on the
                // way in and again on the way out.
                t.Transform.Position = new Vector3((float)(rnd.NextDouble() * 400 - 200), round == 2 ? 1.5f : 0, (float)(rnd.NextDouble() * 200 - 100));
                t.Transform.Rotation = MathUtil.Yaw((float)(rnd.NextDouble() * 360));
            }
            // The callback runs once per packet and decodes it on the spot, as a receiver would.
            // States are kept across rounds, so an entry is applied on top of what its object had
            // before.
            writer.Write(owned, (uint)round, w =>
            {
                packets++;
                maxLen = Math.Max(maxLen, w.Length);
                var r = new NetReader(w.Span);
                Assert.True(r.NextMessage(out _, out var payload));
                var batch = new BatchReader(payload);
                while (batch.Next(out var e))
                {
                    var s = received.GetValueOrDefault(e.Id);
                    Assert.True(TransformCodec.Apply(ref s, e, batch.Seq));
                    received[e.Id] = s;
                }
                Assert.True(batch.Complete);
            });
            foreach (var t in owned)
            {
                var s = received[t.Object.Id.Raw];
                // Rounding to 1/64 m is off by at most half a step per axis, and over three axes
                // by 1.73 times that; the factor 1.8 gives about 14 mm. An id never received would
                // already have thrown at the lookup.
                Assert.True(Vector3.Distance(t.Transform.Position, TransformCodec.Position(s)) <= 0.5f / 64 * 1.8f, $"round {round} id {t.Object.Id.Raw:X}: {t.Transform.Position} vs {TransformCodec.Position(s)}");
                Assert.True(Math.Abs(MathUtil.DeltaAngle(MathUtil.YawOf(t.Transform.Forward), TransformCodec.YawDegrees(s))) <= 0.2f);
            }
        }
        Assert.True(maxLen <= ProtocolLimits.MaxDatagramBytes);
        // Five rounds in more than five packets mean that at least one round was split.
        Assert.True(packets > 5);
    }
}
