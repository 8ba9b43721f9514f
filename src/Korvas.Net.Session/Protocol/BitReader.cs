namespace Korvas.Net.Protocol;

/// <summary>Reads bit fields written by <see cref="BitWriter"/>; reading past the end sets <see cref="Failed"/>.</summary>
internal ref struct BitReader
{
    private readonly ReadOnlySpan<byte> data;
    private int bitPos;

    public BitReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        bitPos = 0;
        Failed = false;
    }

    public bool Failed { get; private set; }
    public int BitsLeft => data.Length * 8 - bitPos;

    public uint Read(int bits)
    {
        if (bits == 0) return 0;
        if (Failed || bits > BitsLeft) { Failed = true; return 0; }
        int idx = bitPos >> 3, off = bitPos & 7;
        ulong window;
        if (idx + 8 <= data.Length) window = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(idx, 8));
        else
        {
            window = 0;
            for (int i = 0; idx + i < data.Length; i++) window |= (ulong)data[idx + i] << (8 * i);
        }
        bitPos += bits;
        // off + bits <= 7 + 32, so the window always holds the whole field.
        return (uint)((window >> off) & ((1UL << bits) - 1));
    }

    /// <summary>A two's-complement field of <paramref name="bits"/> bits.</summary>
    public int ReadSigned(int bits)
    {
        if (bits == 0) return 0;
        uint v = Read(bits);
        int shift = 32 - bits;
        return (int)(v << shift) >> shift;
    }
}
