/*
 * Collects records in one array that grows on demand and is kept by Clear for the next use. Its
 * forms mirror ByteReader's, so a change to one needs the same change in the other.
 */
using System.Buffers.Binary;
using System.Text;

namespace Korvas.Game.Replays;

/// <summary>A growing byte buffer with the replay's number forms: fixed little-endian, varints and zigzag varints.</summary>
internal sealed class ByteWriter
{
    private byte[] buffer = new byte[4096];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live array: use it before the next write or Clear, which may replace or
    /// overwrite what it shows.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    private Span<byte> Take(int n)
    {
        // Doubles, or grows to the exact need when that is more: 4000 bytes used of 4096 plus
        // 10000 gives 14000.
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        var s = buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void U8(byte v) => Take(1)[0] = v;

    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);

    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

    public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);

    public void VarUInt(uint v)
    {
        while (v >= 0x80)
        {
            U8((byte)(v | 0x80));
            v >>= 7;
        }
        U8((byte)v);
    }

    /// <summary>
    /// Zigzag keeps small changes short in either direction: -1 becomes 1, 1 becomes 2, -2 becomes
    /// 3.
    /// </summary>
    public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

    public void Text(string s)
    {
        // If the cut splits a surrogate pair, the encoder writes a replacement character, so the
        // strict decoder still accepts the text.
        var bytes = Encoding.UTF8.GetBytes(s.Length > ReplayFormat.MaxTextLength ? s[..ReplayFormat.MaxTextLength] : s);
        VarUInt((uint)bytes.Length);
        bytes.CopyTo(Take(bytes.Length));
    }

    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));
}
