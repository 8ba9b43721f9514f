/*
 * Turns the transforms a peer owns into quantized batch datagrams, giving each one no entry, an
 * absolute entry or a delta. Write passes over the list three times: it plans each transform,
 * settles the field widths shared by the batch, then packs entries into bits and hands full parts
 * to Emit for framing and sending. Each transform carries its own plan and Sent state, and Sent
 * advances through TransformCodec.Apply so that it matches what a receiver computes.
 */
namespace Korvas.Net.Protocol;

/// <summary>
/// Builds one peer's transform batches from the transforms it owns (kept in id order), without
/// allocating: per-object plans live on the transforms themselves.
/// </summary>
internal sealed class TransformBatchWriter
{
    private const byte PlanNone = 0, PlanAbsolute = 1, PlanDelta = 2;
    private readonly BitWriter bits = new();
    private readonly NetWriter packet = new(ProtocolLimits.MaxDatagramBytes + 64);
    private readonly int[] histogram = new int[33];
    private ushort seq;

    /// <summary>Batches between absolute entries of a moving object.</summary>
    public int KeyInterval { get; set; } = 20;

    public ushort Seq => seq;

    public void Reset() => seq = 0;

    public void Write(List<NetworkTransform> owned, uint tick, Action<NetWriter> send)
    {
        // The number advances on every call, even when nothing is sent, so an object left out of
        // one batch no longer has Sent.Seq equal to seq - 1 and must restart with an absolute
        // entry.
        seq++;
        Array.Clear(histogram);
        int candidates = 0;
        for (int i = 0; i < owned.Count; i++)
        {
            var t = owned[i];
            var q = TransformCodec.From(t.Transform.Position, t.Transform.Rotation);
            t.Pending = q;
            t.Plan = PlanNone;
            bool moved = !t.Sent.Valid || !q.SamePose(t.Sent);
            if (moved)
            {
                t.RestSends = 2;
                if (t.Sent.Valid && t.Sent.Seq == (ushort)(seq - 1) && t.KeyCountdown > 0)
                {
                    TransformCodec.Residual(t.Sent, q, out int dx, out int dz, out int dyaw);
                    int need = Math.Max(TransformCodec.SignedBits(dx), TransformCodec.SignedBits(dz));
                    // At least 1, because the search below tries widths from 1 and skips bucket 0,
                    // where a perfectly predicted move would land.
                    t.NeedBits = Math.Max(1, need);
                    t.NeedYawBits = TransformCodec.SignedBits(dyaw);
                    t.Plan = PlanDelta;
                    histogram[t.NeedBits]++;
                    candidates++;
                }
                else t.Plan = PlanAbsolute;
            }
            else if (t.RestSends > 0)
            {
                // Resend a resting object absolutely so a lost last move heals.
                t.RestSends--;
                t.Plan = PlanAbsolute;
            }
        }

        int deltaBits = 0;
        if (candidates > 0)
        {
            long best = long.MaxValue;
            // Picks the x/z width with the lowest total, where objects that do not fit pay for an
            // absolute entry. With three objects needing 3 bits and one needing 12, width 3 costs
            // 3*6 + 42 = 60 bits and width 12 costs 4*24 = 96, so 3 wins. Widths stop at 15 to fit
            // the four bits Emit gives them.
            for (int w = 1; w <= 15; w++)
            {
                long cost = 0;
                for (int n = 1; n < histogram.Length; n++)
                    if (histogram[n] > 0) cost += histogram[n] * (long)(n <= w ? 2 * w : TransformCodec.AbsoluteBits);
                if (cost < best) { best = cost; deltaBits = w; }
            }
        }
        int yawBits = 0;
        bool withY = false;
        for (int i = 0; i < owned.Count; i++)
        {
            var t = owned[i];
            if (t.Plan == PlanDelta && t.NeedBits > deltaBits) t.Plan = PlanAbsolute;
            if (t.Plan == PlanDelta) yawBits = Math.Max(yawBits, t.NeedYawBits);
            // Sent.Y counts too: a delta back to height 0 must carry y explicitly, or the receiver
            // would keep the old height.
            if (t.Plan != PlanNone && (t.Pending.Y != 0 || t.Sent.Y != 0)) withY = true;
        }

        byte part = 0;
        int entries = 0;
        uint lastId = 0;
        bits.Clear();
        for (int i = 0; i < owned.Count; i++)
        {
            var t = owned[i];
            if (t.Plan == PlanNone) continue;
            var q = t.Pending;
            uint id = t.Object.Id.Raw;
            uint gap = id - lastId;
            // Ids go out as gaps from the previous one, so they must be nonzero and distinct. A
            // gap of 1 takes one bit; a gap of 5 has n = 3 and takes 1 + 5 + 3 = 9 bits.
            if (gap == 1) bits.Write(1, 1);
            else
            {
                int n = 32 - System.Numerics.BitOperations.LeadingZeroCount(gap);
                bits.Write(0, 1);
                bits.Write((uint)(n - 1), 5);
                bits.Write(gap, n);
            }
            lastId = id;
            bool absolute = t.Plan == PlanAbsolute;
            bool hasY = withY && (absolute ? q.Y != 0 : q.Y != t.Sent.Y);
            var entry = new BatchEntry { Id = id, Absolute = absolute, HasY = hasY, Y = q.Y };
            bits.Write(absolute ? 1u : 0u, 1);
            if (withY) bits.Write(hasY ? 1u : 0u, 1);
            if (absolute)
            {
                bits.Write((ushort)q.X, 16);
                bits.Write((ushort)q.Z, 16);
                bits.Write(q.Yaw, TransformCodec.YawBits);
                entry.X = q.X;
                entry.Z = q.Z;
                entry.Yaw = q.Yaw;
                t.KeyCountdown = KeyInterval;
            }
            else
            {
                TransformCodec.Residual(t.Sent, q, out int dx, out int dz, out int dyaw);
                bits.WriteSigned(dx, deltaBits);
                bits.WriteSigned(dz, deltaBits);
                bits.WriteSigned(dyaw, yawBits);
                entry.X = (short)dx;
                entry.Z = (short)dz;
                // A negative residual wraps here, -1 becoming 65535, and the mask in Apply brings
                // it back to the right step.
                entry.Yaw = (ushort)dyaw;
                t.KeyCountdown--;
            }
            if (hasY) bits.Write((ushort)q.Y, 16);
            // The sender keeps exactly the state the receiver will rebuild.
            TransformCodec.Apply(ref t.Sent, entry, seq);
            entries++;
            if (bits.ByteLength >= ProtocolLimits.MaxDatagramBytes - 24)
            {
                Emit(tick, part++, entries, deltaBits, yawBits, withY, send);
                entries = 0;
                // Ids restart from 0 so that each part's ids decode without the parts before it;
                // all parts still share one seq.
                lastId = 0;
                bits.Clear();
            }
        }
        if (entries > 0) Emit(tick, part, entries, deltaBits, yawBits, withY, send);
    }

    private void Emit(uint tick, byte part, int entries, int deltaBits, int yawBits, bool withY, Action<NetWriter> send)
    {
        // The same packet is refilled for each part, so send must use or copy the bytes before it
        // returns.
        packet.Clear();
        int at = packet.BeginMessage((byte)MessageType.TransformBatch);
        packet.WriteVarUInt(tick);
        packet.WriteUShort(seq);
        packet.WriteByte(part);
        packet.WriteVarUInt((uint)entries);
        packet.WriteByte((byte)(deltaBits | (yawBits << 4)));
        packet.WriteByte(withY ? (byte)1 : (byte)0);
        bits.CopyTo(packet);
        packet.EndMessage(at);
        send(packet);
    }
}
