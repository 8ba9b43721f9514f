using Korvas.Net.Protocol;

namespace Korvas.Net.Server;

// Transform batches: decoded in full to check that every entry is the sender's own object, kept
// as the server's copy for joiners, then relayed unchanged on the sequenced channel.
public sealed partial class SessionServer
{
    private readonly NetWriter relay = new(ProtocolLimits.MaxDatagramBytes + 32);
    private ServerObject[] pendingObjects = new ServerObject[64];
    private BatchEntry[] pendingEntries = new BatchEntry[64];

    private void OnTransformBatch(ServerConnection c, ServerSession s, ReadOnlySpan<byte> payload)
    {
        // Relayed with a few bytes more, it must still fit one datagram.
        if (payload.Length > ProtocolLimits.MaxDatagramBytes + 16) { Counters.Oversized++; return; }
        var check = new BatchReader(payload);
        if (check.Failed) { Counters.Malformed++; return; }
        if (c.HasTransformSeq)
        {
            bool newer = TransformCodec.Newer(check.Seq, c.LastTransformSeq);
            bool freshPart = check.Seq == c.LastTransformSeq && check.Part < 32 && (c.TransformParts & (1u << check.Part)) == 0;
            if (!newer && !freshPart) { Counters.Replayed++; return; }
        }
        if (check.Count > pendingObjects.Length)
        {
            Array.Resize(ref pendingObjects, Math.Max(check.Count, pendingObjects.Length * 2));
            Array.Resize(ref pendingEntries, pendingObjects.Length);
        }
        int n = 0;
        while (check.Next(out var e))
        {
            // An id not (or no longer) known is an object in flight: skipped here, and by receivers.
            if (!s.Objects.TryGetValue(e.Id, out var o)) { Counters.UnknownObjects++; continue; }
            if (o.Owner != c.PlayerId)
            {
                Counters.AuthorityViolations++;
                return;
            }
            pendingObjects[n] = o;
            pendingEntries[n++] = e;
        }
        if (!check.Complete) { Counters.Malformed++; return; }

        if (!c.HasTransformSeq || TransformCodec.Newer(check.Seq, c.LastTransformSeq)) c.TransformParts = 0;
        c.HasTransformSeq = true;
        c.LastTransformSeq = check.Seq;
        if (check.Part < 32) c.TransformParts |= 1u << check.Part;

        for (int i = 0; i < n; i++)
        {
            TransformCodec.Apply(ref pendingObjects[i].Transform, pendingEntries[i], check.Seq);
            pendingObjects[i] = null!;
        }

        relay.Clear();
        int at = relay.BeginMessage((byte)MessageType.TransformBatch);
        relay.WriteVarInt(c.PlayerId);
        relay.WriteBytes(payload);
        relay.EndMessage(at);
        foreach (var p in s.Peers)
        {
            if (p == c) continue;
            Counters.BytesOut += relay.Length;
            Counters.MessagesRelayed++;
            transport.Send(p.Id, relay.Span, NetChannel.Sequenced);
        }
    }
}
