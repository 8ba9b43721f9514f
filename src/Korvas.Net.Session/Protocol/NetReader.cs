using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Korvas.Net.Protocol;

/// <summary>
/// A bounds-checked reader over a received packet. A read past the end, or a length that does
/// not fit, sets <see cref="Failed"/> and returns a default value; callers check it before
/// acting on what they read, so a hostile packet can never throw or index out of range.
/// </summary>
public ref struct NetReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public NetReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
        Failed = false;
    }

    public bool Failed { get; private set; }
    public int Position => position;
    public int Remaining => data.Length - position;
    public bool AtEnd => position >= data.Length;

    public void Fail() => Failed = true;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (Failed || n < 0 || n > data.Length - position)
        {
            Failed = true;
            return default;
        }
        var s = data.Slice(position, n);
        position += n;
        return s;
    }

    public byte ReadByte() { var s = Take(1); return s.IsEmpty ? (byte)0 : s[0]; }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) Failed = true;
        return b == 1;
    }

    public ushort ReadUShort() { var s = Take(2); return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }
    public short ReadShort() { var s = Take(2); return s.IsEmpty ? (short)0 : BinaryPrimitives.ReadInt16LittleEndian(s); }
    public uint ReadUInt() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(s); }
    public int ReadInt() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }
    public long ReadLong() { var s = Take(8); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt64LittleEndian(s); }
    public double ReadDouble() { var s = Take(8); return s.IsEmpty ? 0 : BinaryPrimitives.ReadDoubleLittleEndian(s); }

    /// <summary>A float; NaN and infinities are refused, since they poison every sum they touch.</summary>
    public float ReadFloat()
    {
        var s = Take(4);
        if (s.IsEmpty) return 0;
        float f = BinaryPrimitives.ReadSingleLittleEndian(s);
        if (!float.IsFinite(f)) { Failed = true; return 0; }
        return f;
    }

    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (Failed) return 0;
            if (shift == 28 && b > 0x0F) { Failed = true; return 0; }
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        Failed = true;
        return 0;
    }

    public int ReadVarInt()
    {
        uint v = ReadVarUInt();
        return (int)(v >> 1) ^ -(int)(v & 1);
    }

    /// <summary>A count that must not exceed <paramref name="max"/> nor the bytes left (each item is at least one byte).</summary>
    public int ReadCount(int max, int minItemBytes = 1)
    {
        uint n = ReadVarUInt();
        if (Failed) return 0;
        if (n > (uint)max || (long)n * Math.Max(0, minItemBytes) > Remaining) { Failed = true; return 0; }
        return (int)n;
    }

    public string ReadString(int maxBytes = ProtocolLimits.MaxStringBytes)
    {
        uint n = ReadVarUInt();
        if (Failed) return string.Empty;
        if (n > (uint)maxBytes) { Failed = true; return string.Empty; }
        var s = Take((int)n);
        if (Failed) return string.Empty;
        try
        {
            return n == 0 ? string.Empty : Encoding.UTF8.GetString(s);
        }
        catch (ArgumentException)
        {
            Failed = true;
            return string.Empty;
        }
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion()
    {
        var q = new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
        float len = q.Length();
        if (Failed || len < 1e-3f) return Quaternion.Identity;
        return Quaternion.Normalize(q);
    }

    public ReadOnlySpan<byte> ReadBytes(int n) => Take(n);

    /// <summary>Reads one framed message: its type and payload. False at the end or on a broken frame.</summary>
    public bool NextMessage(out byte type, out ReadOnlySpan<byte> payload)
    {
        payload = default;
        type = 0;
        if (Failed || AtEnd) return false;
        type = ReadByte();
        ushort len = ReadUShort();
        payload = Take(len);
        return !Failed;
    }
}
