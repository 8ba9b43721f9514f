/*
 * Sends one kind of bad message at a time into a session with an honest peer and checks that the
 * server drops it, counts it under the right heading and carries on. The main test walks through
 * Cases: it sets up honest A with one unit, joins a RawClient as the hostile peer, and lets Send
 * build the message that the case name selects. The case names therefore tie three places
 * together: the table, the setup conditions in the test, and the switch in Send. Two further tests
 * cover clients that never join and clients that send too much.
 */
using System.Numerics;
using Korvas.Net.Protocol;
using Korvas.Net.Server;

namespace Korvas.Net.Tests;

public class HostileInputTests
{
    /// <summary>
    /// Lets a table row name the counter it expects; Read turns the name into the value.
    /// </summary>
    public enum Counter { Malformed, Oversized, Unknown, Authority, Replayed, NotJoined }

    private static long Read(ServerCounters c, Counter k) => k switch
    {
        Counter.Malformed => c.Malformed,
        Counter.Oversized => c.Oversized,
        Counter.Unknown => c.UnknownMessages,
        Counter.Authority => c.AuthorityViolations,
        Counter.Replayed => c.Replayed,
        _ => c.NotJoined,
    };

    /// <summary>Each case: what the hostile peer (in the session with honest A) sends, and the counter that must move.</summary>
    public static TheoryData<string, Counter> Cases => new()
    {
        { "truncated frame", Counter.Malformed },
        { "random bytes", Counter.Malformed },
        { "oversized packet", Counter.Oversized },
        { "unknown message type", Counter.Unknown },
        { "server message from a client", Counter.Unknown },
        { "spawn with another peer's id", Counter.Authority },
        { "replayed spawn", Counter.Replayed },
        { "property of A's object", Counter.Authority },
        { "despawn of A's object", Counter.Authority },
        { "call as A's state authority", Counter.Authority },
        { "transform of A's object", Counter.Authority },
        { "replayed transform batch", Counter.Replayed },
        { "session flags from a non-master", Counter.Authority },
        { "scene change from a non-master", Counter.Authority },
        { "second join", Counter.Replayed },
        { "property with a broken entry", Counter.Malformed },
        { "transform batch on the reliable channel is fine, reliable messages on the sequenced one are not", Counter.Malformed },
        { "NaN position in a spawn", Counter.Malformed },
        { "more stored values than an object may hold", Counter.Oversized },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_messages_are_dropped_and_counted_and_the_session_goes_on(string name, Counter counter)
    {
        using var net = new PeerPair();
        var a = net.Add("A");
        a.StartGame(PeerPair.Named("room"));
        net.Step(0.05);
        var unit = a.Spawn("unit");
        // A value other than the default, so a hostile write or a reset would show in the checks
        // below.
        a.World.Run(() => unit.GetBehaviour<TestUnit>()!.Hp.Value = 55);
        net.Step(0.05);
        var h = new RawClient(net.Network.CreateClient());
        h.Poll();
        h.Join("room");
        h.Poll();
        // A joined first, so the hostile peer gets id 1 and is not the master client, which the
        // non-master cases rely on.
        Assert.Equal(1, h.PlayerId);
        // An object id holds its creator's prefix in the top 8 bits and a running number in the
        // lower 24, so prefix 2 with number 1 gives 0x02000001.
        uint own = ((uint)h.Prefix << 24) | 1;
        // These cases need an object that the hostile peer really owns. Otherwise the server could
        // refuse the message over the object and not for the reason under test.
        if (name is "replayed spawn" or "replayed transform batch" or "property with a broken entry" or "more stored values than an object may hold") SpawnOwn(h, own);
        // The first batch is accepted, so the identical one sent by the case itself is the replay.
        if (name == "replayed transform batch") h.SendRaw(RawClient.Batch(own, 5), NetChannel.Sequenced);
        // Read after the setup, so that only the message under test can move the counter.
        long before = Read(net.Server.Counters, counter);

        Send(h, name, unit.Id.Raw, own);
        net.Step(0.05);

        Assert.True(Read(net.Server.Counters, counter) > before, $"{name}: {net.Server.Counters}");
        Assert.Equal(0, net.Server.Counters.HandlerErrors);
        Assert.Equal(0, a.World.ErrorCount);
        // A's object must be just as A left it: same value, never moved, not despawned.
        Assert.Equal(55, unit.GetBehaviour<TestUnit>()!.Hp.Value);
        Assert.Equal(Vector3.Zero, unit.Transform.Position);
        Assert.False(unit.SceneObject.IsDestroyed);
        Assert.True(a.Runner.IsMasterClient);
        Assert.True(net.Server.Sessions.Single().IsOpen);

        // The honest peer still plays: its writes reach the hostile one's session copy.
        a.World.Run(() => unit.GetBehaviour<TestUnit>()!.Hp.Value = 56);
        net.Step(0.05);
        h.Poll();
        Assert.Contains(h.Received, m => m.Type == MessageType.Property);
    }

    private static void SpawnOwn(RawClient h, uint id) => h.Send(MessageType.Spawn, w => WriteSpawn(w, id, new Vector3(1, 0, 0)));

    /// <summary>
    /// The order of the fields is the wire layout of a spawn. The NaN case below writes the same
    /// layout by hand, so the two have to change together.
    /// </summary>
    private static void WriteSpawn(NetWriter w, uint id, Vector3 pos)
    {
        w.WriteUInt(id);
        w.WriteString("unit");
        w.WriteByte(0);
        w.WriteVarInt(-1);
        w.WriteVector3(pos);
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteUShort(0);
    }

    private static void Send(RawClient h, string name, uint victim, uint own)
    {
        switch (name)
        {
            // The header claims a longer body than the two bytes that follow it.
            case "truncated frame": h.SendRaw(new byte[] { (byte)MessageType.Property, 200, 0, 1, 2 }); break;
            case "random bytes":
                var junk = new byte[300];
                new Random(7).NextBytes(junk);
                // A valid type with a huge length makes the frame itself the fault; with a random
                // first byte the packet might be counted as an unknown type instead.
                junk[0] = (byte)MessageType.Property;
                junk[1] = 255;
                junk[2] = 255;
                h.SendRaw(junk);
                break;
            // One byte over the limit, the smallest packet that must be refused for its size.
            case "oversized packet": h.SendRaw(new byte[ProtocolLimits.MaxPacketBytes + 1]); break;
            case "unknown message type": h.Send((MessageType)200, w => w.WriteInt(1)); break;
            case "server message from a client": h.Send(MessageType.MasterChanged, w => w.WriteVarInt(1)); break;
            // victim + 1 keeps A's prefix but is an id not in use, so the spawn is refused for its
            // owner and not as a duplicate.
            case "spawn with another peer's id": h.Send(MessageType.Spawn, w => WriteSpawn(w, victim + 1, Vector3.Zero)); break;
            case "replayed spawn": SpawnOwn(h, own); break;
            case "property of A's object":
                // One complete entry: a count of 1, two bytes naming the property, a length of 1
                // and the value. Nothing is wrong with it except that the object belongs to A.
                h.Send(MessageType.Property, w =>
                {
                    w.WriteUInt(victim);
                    w.WriteUShort(1);
                    w.WriteByte(0);
                    w.WriteByte(0);
                    w.WriteUShort(1);
                    w.WriteByte(2);
                });
                break;
            case "despawn of A's object": h.Send(MessageType.Despawn, w => w.WriteUInt(victim)); break;
            case "call as A's state authority":
                // The message claims to come from the state authority, a role the sender does not
                // have for A's object.
                h.Send(MessageType.Rpc, w =>
                {
                    w.WriteUInt(victim);
                    w.WriteByte(0);
                    w.WriteByte(1);
                    w.WriteByte((byte)RpcSources.StateAuthority);
                    w.WriteByte((byte)RpcTargets.All);
                    w.WriteVarInt(-1);
                });
                break;
            case "transform of A's object": h.SendRaw(RawClient.Batch(victim, 1), NetChannel.Sequenced); break;
            case "replayed transform batch": h.SendRaw(RawClient.Batch(own, 5), NetChannel.Sequenced); break;
            case "session flags from a non-master": h.Send(MessageType.SessionFlags, w => { w.WriteBool(false); w.WriteBool(false); }); break;
            case "scene change from a non-master": h.Send(MessageType.SetScene, w => w.WriteVarInt(2)); break;
            case "second join": h.Join("room"); break;
            case "property with a broken entry":
                // Announces three entries but ends one byte into the first.
                h.Send(MessageType.Property, w =>
                {
                    w.WriteUInt(own);
                    w.WriteUShort(3);
                    w.WriteByte(0);
                });
                break;
            case "transform batch on the reliable channel is fine, reliable messages on the sequenced one are not":
                // The same body as in the non-master flags case, yet Malformed is expected here
                // and not Authority: the wrong channel has to be noticed before the sender's
                // rights are looked at.
                h.Send(MessageType.SessionFlags, w => { w.WriteBool(false); w.WriteBool(false); }, NetChannel.Sequenced);
                break;
            case "more stored values than an object may hold":
                h.Send(MessageType.Property, w =>
                {
                    w.WriteUInt(own);
                    // All 300 entries are well formed and have different keys, so it is their
                    // number that breaks the limit. The index is split over two bytes: 299 becomes
                    // 1 and 43, as 256 + 43 = 299.
                    w.WriteUShort(300);
                    for (int i = 0; i < 300; i++)
                    {
                        w.WriteByte((byte)(i >> 8));
                        w.WriteByte((byte)i);
                        w.WriteUShort(1);
                        w.WriteByte(1);
                    }
                });
                break;
            case "NaN position in a spawn":
                h.Send(MessageType.Spawn, w =>
                {
                    w.WriteUInt(own);
                    w.WriteString("unit");
                    w.WriteByte(0);
                    w.WriteVarInt(-1);
                    w.WriteUInt(0x7FC00000); // NaN, written raw: our writer never sends one
                    w.WriteFloat(0);
                    w.WriteFloat(0);
                    w.WriteQuaternion(Quaternion.Identity);
                    w.WriteUShort(0);
                });
                break;
            // A case name without a branch here fails loudly; otherwise nothing would be sent and
            // the failure would look like a server problem.
            default: throw new ArgumentException(name);
        }
    }

    [Fact]
    public void Connections_that_never_join_are_counted_and_timed_out()
    {
        using var net = new PeerPair(new SessionServerOptions { JoinTimeoutSeconds = 1 });
        var h = new RawClient(net.Network.CreateClient());
        h.Poll();
        // Sent without a join. The counter is checked without a step in between, so the server
        // handles the message during the send.
        h.Send(MessageType.Property, w => w.WriteUInt(1));
        Assert.Equal(1, net.Server.Counters.NotJoined);
        var a = net.Add("A");
        // Two seconds is well past the join timeout of one second, so the server must have closed
        // the connection by now.
        net.Step(2);
        h.Poll();
        Assert.Equal(ShutdownReason.Timeout, h.Closed);
        // The connection's place on the server is given back as well, and A adds nothing because
        // it never starts a game.
        Assert.Equal(0, net.Server.UserCount);
    }

    [Fact]
    public void A_flood_is_cut_by_the_rate_limit()
    {
        using var net = new PeerPair(new SessionServerOptions { MaxMessagesPerSecond = 100 });
        var h = new RawClient(net.Network.CreateClient());
        h.Poll();
        h.Join("flood");
        var w = new NetWriter();
        // Empty heartbeats are valid messages, so their number is the only reason to refuse them.
        // All 500 go into one packet and so count against the same moment.
        for (int i = 0; i < 500; i++) { int at = w.BeginMessage((byte)MessageType.Heartbeat); w.EndMessage(at); }
        h.SendRaw(w.Span);
        // The join counts as well: 1 + 500 = 501 messages against a limit of 100 leaves 401 over
        // it.
        Assert.Equal(401, net.Server.Counters.RateLimited);
    }
}
