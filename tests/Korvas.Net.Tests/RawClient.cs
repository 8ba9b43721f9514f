/*
 * Builds and takes apart messages without a runner, so a test controls what goes on the wire. The
 * constructor connects at once; after that the owner must keep calling Poll, which hands transport
 * events back to this object as the listener. Send frames one message, SendRaw passes bytes on as
 * they are, and OnTransportData splits each packet into messages and keeps them in Received.
 */
using Korvas.Net.Protocol;
using Korvas.Net.Transport;

namespace Korvas.Net.Tests;

/// <summary>A client that speaks the wire format by hand, to send what an honest runner never would.</summary>
internal sealed class RawClient : IClientTransportListener
{
    private readonly IClientTransport transport;

    public RawClient(IClientTransport transport, string appVersion = "1.0.0")
    {
        this.transport = transport;
        transport.Connect(appVersion);
    }

    public readonly List<(MessageType Type, byte[] Payload)> Received = new();
    public bool Connected { get; private set; }
    public ShutdownReason? Closed { get; private set; }
    /// <summary>
    /// Stays at -1 until JoinAccepted has been read, because 0 is a real player number.
    /// </summary>
    public int PlayerId { get; private set; } = -1;
    public byte Prefix { get; private set; }

    public void Poll() => transport.Poll(this);

    public void Join(string session, string lobby = "friend")
    {
        Send(MessageType.Join, w =>
        {
            // The lobby goes before the session on the wire, the reverse of this method's
            // parameters.
            w.WriteString(lobby);
            w.WriteString(session);
            w.WriteString("");
            w.WriteBool(true);
            w.WriteBool(true);
            w.WriteVarUInt(0);
        });
    }

    public void Send(MessageType type, Action<NetWriter> body, NetChannel channel = NetChannel.ReliableOrdered)
    {
        var w = new NetWriter();
        // The returned position must be handed to EndMessage after the body is written.
        int at = w.BeginMessage((byte)type);
        body(w);
        w.EndMessage(at);
        transport.Send(w.Span, channel);
    }

    public void SendRaw(ReadOnlySpan<byte> packet, NetChannel channel = NetChannel.ReliableOrdered) => transport.Send(packet, channel);

    public void OnTransportConnected() => Connected = true;

    public void OnTransportDisconnected(ShutdownReason reason) => Closed = reason;

    public void OnTransportData(ReadOnlySpan<byte> packet, NetChannel channel)
    {
        var r = new NetReader(packet);
        while (r.NextMessage(out byte type, out var payload))
        {
            // The packet span is lent for this call only, so each payload is copied before it goes
            // into the list.
            Received.Add(((MessageType)type, payload.ToArray()));
            if (type == (byte)MessageType.JoinAccepted)
            {
                var p = new NetReader(payload);
                PlayerId = p.ReadVarInt();
                Prefix = p.ReadByte();
            }
        }
    }

    /// <summary>A transform batch with one absolute entry for <paramref name="id"/>.</summary>
    public static byte[] Batch(uint id, ushort seq)
    {
        // The fields below take 1 + 5 + 32 + 1 + 16 + 16 + 10 = 81 bits, ten bytes and one bit
        // over.
        var bits = new BitWriter();
        bits.Write(0, 1);
        bits.Write(31, 5);
        bits.Write(id, 32);
        bits.Write(1, 1);
        bits.Write(640, 16);
        bits.Write(0, 16);
        bits.Write(0, 10);
        var w = new NetWriter();
        int at = w.BeginMessage((byte)MessageType.TransformBatch);
        w.WriteVarUInt(1);
        w.WriteUShort(seq);
        w.WriteByte(0);
        w.WriteVarUInt(1);
        w.WriteByte(0);
        w.WriteByte(0);
        bits.CopyTo(w);
        w.EndMessage(at);
        return w.Span.ToArray();
    }
}
