/*
 * Turns one received payload into entries, read in order and without storing them. The constructor
 * reads the header and gives the remaining bytes to the bit reader; the caller then repeats Next
 * until it returns false and checks Complete to tell a clean end from a failure. Deltas are
 * returned as they are, so the caller must add them to its own earlier values.
 */
namespace Korvas.Net.Protocol;

/// <summary>
/// Decodes a transform batch: header (sender tick, sequence, part, entry count, widths) then bit-packed
/// entries. Ids must rise strictly; any inconsistency sets <see cref="Failed"/>.
/// </summary>
internal ref struct BatchReader
{
    private BitReader bits;
    private readonly int deltaBits;
    private readonly int yawBits;
    private readonly bool withY;
    private int left;
    private uint lastId;

    public BatchReader(ReadOnlySpan<byte> payload)
    {
        var r = new NetReader(payload);
        Tick = r.ReadVarUInt();
        Seq = r.ReadUShort();
        Part = r.ReadByte();
        Count = r.ReadCount(ProtocolLimits.MaxObjectsPerSession, 0);
        byte widths = r.ReadByte();
        byte flags = r.ReadByte();
        // Low four bits are the position delta width, high four the yaw width: 0xB6 gives 6 and
        // 11.
        deltaBits = widths & 0x0F;
        yawBits = widths >> 4;
        withY = (flags & 1) != 0;
        Failed = r.Failed || yawBits > 11 || flags > 1;
        left = Count;
        lastId = 0;
        bits = new BitReader(Failed ? default : r.ReadBytes(r.Remaining));
    }

    public uint Tick { get; }
    public ushort Seq { get; }
    public byte Part { get; }
    public int Count { get; }
    public bool Failed { get; private set; }

    /// <summary>True once every entry was read and only padding is left.</summary>
    public bool Complete => !Failed && left == 0 && bits.BitsLeft < 8;

    public bool Next(out BatchEntry e)
    {
        e = default;
        if (Failed || left == 0) return false;
        left--;
        uint gap;
        if (bits.Read(1) == 1) gap = 1;
        else
        {
            // A set bit means the next id; otherwise five bits give the gap's width less one.
            // After id 7, a stored 2 means three bits, and a gap of 5 gives id 12.
            int n = (int)bits.Read(5) + 1;
            gap = bits.Read(n);
        }
        // A zero gap would repeat an id; the 64-bit sum catches one that would wrap.
        if (gap == 0 || (ulong)lastId + gap > uint.MaxValue) { Failed = true; return false; }
        lastId += gap;
        e.Id = lastId;
        e.Absolute = bits.Read(1) == 1;
        e.HasY = withY && bits.Read(1) == 1;
        if (e.Absolute)
        {
            e.X = (short)bits.Read(16);
            e.Z = (short)bits.Read(16);
            e.Yaw = (ushort)bits.Read(TransformCodec.YawBits);
        }
        else
        {
            if (deltaBits == 0) { Failed = true; return false; }
            e.X = (short)bits.ReadSigned(deltaBits);
            e.Z = (short)bits.ReadSigned(deltaBits);
            // A negative difference wraps, −1 becoming 65535, so adding it in 16 bits still
            // subtracts.
            e.Yaw = (ushort)bits.ReadSigned(yawBits);
        }
        if (e.HasY) e.Y = (short)bits.Read(16);
        if (bits.Failed) { Failed = true; return false; }
        return true;
    }
}
