/*
 * Converts each block of interleaved float samples to little-endian 16-bit values and appends them
 * to a file. The constructor writes a 44-byte header with a data size of zero to hold the space,
 * Write counts the bytes that follow, and Dispose seeks back to the start to overwrite the header
 * with that count. Until Dispose has run, the header says the file holds no samples.
 */
using System.Buffers.Binary;

namespace Korvas.Engine.Audio;

/// <summary>Writes the mix to a 16-bit stereo WAV file as it is made; the header's sizes are set on dispose.</summary>
public sealed class WavFileSoundOutput : GameTimeSoundOutput
{
    private readonly FileStream stream;
    private byte[] bytes = new byte[4 * 4096];
    private long dataBytes;
    private bool closed;

    public WavFileSoundOutput(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = path;
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader(0);
    }

    public string Path { get; }

    protected override void Write(ReadOnlySpan<float> stereo)
    {
        if (closed) return;
        // Two bytes per float: the first buffer of 16384 bytes holds 8192 floats, or 4096 stereo
        // frames. It only grows, so steady block sizes allocate nothing.
        if (bytes.Length < stereo.Length * 2) bytes = new byte[stereo.Length * 2];
        for (int i = 0; i < stereo.Length; i++)
        {
            // A sample beyond full scale would not fit a short; clamped, 1 becomes 32767 and -1
            // becomes -32767.
            float s = Math.Clamp(stereo[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), (short)MathF.Round(s * 32767f));
        }
        stream.Write(bytes, 0, stereo.Length * 2);
        dataBytes += stereo.Length * 2;
    }

    private void WriteHeader(long data)
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        // This size leaves out the first 8 of the 44 header bytes: 400 data bytes give 436. Sizes
        // too large for the field stop at its maximum instead of wrapping.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + data));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], SoftwareMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], SoftwareMixer.SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue - 36, data));
        stream.Write(h);
    }

    public override void Dispose()
    {
        if (!closed)
        {
            closed = true;
            stream.Position = 0;
            WriteHeader(dataBytes);
            stream.Dispose();
        }
        base.Dispose();
    }
}
