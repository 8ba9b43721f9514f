using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Korvas.Game.Replays;

/// <summary>
/// Writes a replay as the fight goes: the header at once, then a compressed block every
/// <see cref="ReplayFormat.SamplesPerBlock"/> samples, flushed to the file, so a crash loses at
/// most the last second. <see cref="Finish"/> writes the result and length into the header.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly Stream stream;
    private readonly FrameCodec codec = new();
    private readonly ByteWriter raw = new();
    private readonly ByteWriter block = new();
    private readonly MemoryStream packed = new();
    private readonly byte[] header;
    private int samplesInBlock;
    private bool finished;

    public ReplayWriter(Stream stream, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(header);
        this.stream = stream;
        this.header = EncodeHeader(header);
        var w = new ByteWriter();
        w.Bytes(ReplayFormat.Magic);
        w.U16(ReplayFormat.Version);
        w.U32((uint)this.header.Length);
        w.Bytes(this.header);
        w.U32(Crc32.HashToUInt32(this.header));
        stream.Write(w.Span);
        stream.Flush();
        BytesWritten = w.Length;
    }

    /// <summary>Bytes written to the stream so far.</summary>
    public long BytesWritten { get; private set; }

    public int Samples { get; private set; }

    /// <summary>Adds one sample; every few samples the block goes to the file.</summary>
    public void Write(ReplayFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (finished) throw new InvalidOperationException("the replay is finished");
        codec.Encode(frame, raw);
        Samples++;
        if (++samplesInBlock >= ReplayFormat.SamplesPerBlock) FlushBlock();
    }

    /// <summary>Writes what is left, then the fight's result and length into the header.</summary>
    public void Finish(ReplayResult result, uint lengthMs)
    {
        if (finished) return;
        FlushBlock();
        finished = true;
        if (!stream.CanSeek) return;
        header[0] = (byte)result;
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(1), Math.Min(lengthMs, ReplayFormat.MaxLengthMs));
        long end = stream.Position;
        stream.Position = ReplayFormat.ResultOffset;
        stream.Write(header);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.HashToUInt32(header));
        stream.Write(crc);
        stream.Position = end;
        stream.Flush();
    }

    private void FlushBlock()
    {
        if (samplesInBlock == 0) return;
        samplesInBlock = 0;
        packed.SetLength(0);
        using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(raw.Span);
        var payload = packed.GetBuffer().AsSpan(0, (int)packed.Length);
        block.Clear();
        block.U8(ReplayFormat.BlockTag);
        block.U32((uint)raw.Length);
        block.U32((uint)payload.Length);
        block.Bytes(payload);
        block.U32(Crc32.HashToUInt32(payload));
        raw.Clear();
        stream.Write(block.Span);
        stream.Flush();
        BytesWritten += block.Length;
    }

    internal static byte[] EncodeHeader(ReplayHeader h)
    {
        var w = new ByteWriter();
        // Result and length first, at fixed places, so the end of the fight can rewrite them.
        w.U8((byte)h.Result);
        w.U32(h.LengthMs);
        w.Text(h.GameVersion);
        w.Text(h.FightKind);
        w.VarInt(h.MapId);
        w.Text(h.MapName);
        w.VarInt(h.BattleSize);
        w.VarInt(h.Fraction0);
        w.VarInt(h.Fraction1);
        w.Text(h.Player0Name);
        w.Text(h.Player1Name);
        w.VarInt(h.Color0);
        w.VarInt(h.Color1);
        w.U8((byte)h.RecordedBy);
        w.I64(h.Date.ToUnixTimeMilliseconds());
        return w.Span.ToArray();
    }

    public void Dispose()
    {
        if (!finished)
        {
            try { FlushBlock(); }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
        packed.Dispose();
    }
}
