using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Korvas.Net.Protocol;

/// <summary>
/// A growable little-endian byte writer for network messages. Reused between sends, so the
/// hot paths write without allocating once the buffer has grown to its working size.
/// </summary>
public sealed class NetWriter
{
    private byte[] buffer;
    private int position;

    public NetWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length => position;
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, position);
    public ReadOnlyMemory<byte> Memory => buffer.AsMemory(0, position);
    internal byte[] Buffer => buffer;

    public void Clear() => position = 0;

    /// <summary>Cuts the written data back to an earlier length (drops a half-written message).</summary>
    public void Truncate(int length) => position = Math.Clamp(length, 0, position);

    private Span<byte> Take(int n)
    {
        if (position + n > buffer.Length)
        {
            int size = buffer.Length * 2;
            while (size < position + n) size *= 2;
            Array.Resize(ref buffer, size);
        }
        var s = buffer.AsSpan(position, n);
        position += n;
        return s;
    }

    public void WriteByte(byte v) => Take(1)[0] = v;
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
    public void WriteUInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    /// <summary>Non-finite values go out as 0: readers refuse them, and one NaN must not cost a whole message.</summary>
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), float.IsFinite(v) ? v : 0f);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), double.IsFinite(v) ? v : 0d);

    public void WriteVarUInt(uint v)
    {
        while (v >= 0x80)
        {
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    /// <summary>Zig-zag varint: small magnitudes of either sign take one byte.</summary>
    public void WriteVarInt(int v) => WriteVarUInt((uint)((v << 1) ^ (v >> 31)));

    public void WriteString(string? s)
    {
        if (string.IsNullOrEmpty(s)) { WriteVarUInt(0); return; }
        int n = Encoding.UTF8.GetByteCount(s);
        WriteVarUInt((uint)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    public void WriteVector3(Vector3 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }

    public void WriteBytes(ReadOnlySpan<byte> data) => data.CopyTo(Take(data.Length));

    /// <summary>Starts a framed message: type byte and a two-byte length patched by <see cref="EndMessage"/>.</summary>
    public int BeginMessage(byte type)
    {
        WriteByte(type);
        int at = position;
        Take(2);
        return at;
    }

    public void EndMessage(int lengthAt)
    {
        int len = position - lengthAt - 2;
        if (len > ushort.MaxValue) throw new InvalidOperationException($"network message of {len} bytes is too large");
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(lengthAt, 2), (ushort)len);
    }

    /// <summary>Reserves a fixed-size slot to fill in later (counts known only after writing).</summary>
    public int Reserve(int n)
    {
        int at = position;
        Take(n);
        return at;
    }

    public void PatchUShort(int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(at, 2), v);
}
