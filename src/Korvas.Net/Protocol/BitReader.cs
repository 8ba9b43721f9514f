/*
 * Takes fields lowest bit first from a byte span; a field longer than the bits left consumes
 * nothing, and after that failure every non-empty read returns 0.
 */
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
        uint v = 0;
        for (int i = 0; i < bits;)
        {
            // Takes what the current byte still holds: 5 bits from position 6 are 2 from byte 0,
            // then 3 from byte 1 placed above them.
            int idx = bitPos >> 3, off = bitPos & 7;
            int take = Math.Min(8 - off, bits - i);
            uint chunk = (uint)(data[idx] >> off) & ((1u << take) - 1);
            v |= chunk << i;
            i += take;
            bitPos += take;
        }
        return v;
    }

    /// <summary>A two's-complement field of <paramref name="bits"/> bits.</summary>
    public int ReadSigned(int bits)
    {
        if (bits == 0) return 0;
        uint v = Read(bits);
        // Moves the field's top bit to bit 31 so the arithmetic shift back copies the sign: 3 bits
        // 110 give -2.
        int shift = 32 - bits;
        return (int)(v << shift) >> shift;
    }
}
