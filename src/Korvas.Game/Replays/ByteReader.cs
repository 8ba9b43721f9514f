/*
 * Walks a span from front to back, with Take as the one place that checks the bounds and moves the
 * position. The wider reads are built on it, so they cannot run past the end without throwing.
 */
using System.Buffers.Binary;
using System.Text;

namespace Korvas.Game.Replays;

/// <summary>Reads the replay's number forms from a span; every read past the end or out of bounds is a damaged file.</summary>
internal ref struct ByteReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    /// <summary>
    /// Lives in the struct itself, so decoders take the reader by ref; a copy would advance alone
    /// and leave the caller's position behind.
    /// </summary>
    private int position;

    public readonly int Remaining => data.Length - position;

    public readonly bool AtEnd => position >= data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw ReplayReader.Damaged("a record runs past the end of its block");
        var s = data.Slice(position, n);
        position += n;
        return s;
    }

    public byte U8() => Take(1)[0];

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public uint VarUInt()
    {
        // Seven bits per byte, lowest first, with the high bit meaning more follows: 0xAC 0x02
        // gives 44 + (2 << 7) = 300.
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = U8();
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw ReplayReader.Damaged("a number is longer than five bytes");
    }

    public int VarInt()
    {
        uint v = VarUInt();
        // Undoes the zigzag: 3 becomes 1 ^ -1 = -2, and 4 becomes 2.
        return (int)(v >> 1) ^ -(int)(v & 1);
    }

    /// <summary>A count or id no larger than <paramref name="max"/>.</summary>
    public int Bounded(int max, string what)
    {
        uint v = VarUInt();
        // Compared before the cast, so a value above int.MaxValue is refused instead of turning
        // negative.
        if (v > max) throw ReplayReader.Damaged($"{what} {v} is over its limit of {max}");
        return (int)v;
    }

    public string Text()
    {
        // The limit is in bytes while the writer's is in chars; a char needs at most three bytes
        // in UTF-8, so what ByteWriter.Text writes fits.
        int n = Bounded(ReplayFormat.MaxTextLength * 4, "a text's length");
        try { return new UTF8Encoding(false, true).GetString(Take(n)); }
        catch (DecoderFallbackException) { throw ReplayReader.Damaged("a text is not UTF-8"); }
    }
}
