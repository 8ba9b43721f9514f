namespace Korvas.Net.Protocol;

/// <summary>Packs bit fields, low bits first, into a reusable buffer.</summary>
internal sealed class BitWriter
{
    private byte[] buffer = new byte[2048];
    private ulong acc;
    private int accBits;
    private int bytes;

    public int BitLength => bytes * 8 + accBits;
    public int ByteLength => bytes + (accBits + 7) / 8;

    public void Clear()
    {
        acc = 0;
        accBits = 0;
        bytes = 0;
    }

    public void Write(uint value, int bits)
    {
        if (bits == 0) return;
        acc |= (ulong)(value & (bits == 32 ? uint.MaxValue : (1u << bits) - 1)) << accBits;
        accBits += bits;
        while (accBits >= 8)
        {
            if (bytes == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            buffer[bytes++] = (byte)acc;
            acc >>= 8;
            accBits -= 8;
        }
    }

    public void WriteSigned(int value, int bits) => Write((uint)value, bits);

    /// <summary>Copies the bits (padded with zeros to a whole byte) to a writer.</summary>
    public void CopyTo(NetWriter w)
    {
        w.WriteBytes(buffer.AsSpan(0, bytes));
        if (accBits > 0) w.WriteByte((byte)acc);
    }
}
