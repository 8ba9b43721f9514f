/*
 * Turns the bytes of a replay file into a header or a complete Replay, reporting refusals as a
 * ReplayException whose problem tells foreign, newer, damaged, cut-off and unreadable files apart.
 * ReadFile loads the bytes and hands them to Read, which takes the header through ReadHeader, then
 * walks the blocks from the offset it returns, unpacking each with Inflate and decoding its
 * samples. ReadHeaderFile stops after the header. Lengths are checked against their bounds before
 * they are used to slice or allocate.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Korvas.Game.Replays;

/// <summary>
/// Reads a replay file whole and checks every part of it: the magic, the version, the header's and
/// every block's checksum, every count, length and id against <see cref="ReplayFormat"/>'s bounds.
/// A file cut off after its first whole block opens with <see cref="Replay.EndsEarly"/>.
/// </summary>
public static class ReplayReader
{
    /// <summary>Larger files are refused before they are read.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw Damaged(...)" and the
    /// compiler sees that the path ends. The reason is a fragment that completes the sentence.
    /// </summary>
    internal static ReplayException Damaged(string why) => new(ReplayProblem.Damaged, $"The replay is damaged: {why}.");

    public static Replay ReadFile(string path)
    {
        byte[] bytes;
        // ReplayFolder.List and ReplayCapture.LastReport catch only ReplayException, so disk
        // errors are converted here. The refusals thrown inside the block pass the filter
        // unchanged, because ReplayException is not an IOException.
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayException(ReplayProblem.Unreadable, $"There is no replay at {path}.");
            if (info.Length > MaxFileBytes) throw Damaged($"the file is {info.Length / (1 << 20)} MB, more than any fight makes");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException(ReplayProblem.Unreadable, $"The replay could not be read: {e.Message}");
        }
        return Read(bytes);
    }

    /// <summary>Only the header: for the list of replays, without decoding the fight.</summary>
    public static ReplayHeader ReadHeaderFile(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            // Room for the largest header allowed: 10 fixed bytes, 4096 of header and 4 of
            // checksum, 4110 in all. A shorter file just fills less, and ReadHeader judges the n
            // bytes that arrived. Blocks are not looked at, so a replay that lists well can still
            // be refused by Read.
            var start = new byte[10 + ReplayFormat.MaxHeaderBytes + 4];
            int n = f.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
            return ReadHeader(start.AsSpan(0, n), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException(ReplayProblem.Unreadable, $"The replay could not be read: {e.Message}");
        }
    }

    public static Replay Read(ReadOnlySpan<byte> file)
    {
        var header = ReadHeader(file, out int offset);
        var codec = new FrameCodec();
        var snapshots = new List<ReplaySnapshot>();
        var events = new List<ReplayEvent>();
        byte[] raw = [];
        // Set when the bytes run out inside a block. A file cut exactly between two blocks leaves
        // it false.
        bool endsEarly = false;
        while (offset < file.Length)
        {
            var rest = file[offset..];
            // A block opens with 9 bytes: the tag, the unpacked length and the packed length, four
            // bytes each for the lengths.
            if (rest.Length < 9) { endsEarly = true; break; }
            if (rest[0] != ReplayFormat.BlockTag) throw Damaged($"byte {offset} does not start a block");
            uint rawLength = BinaryPrimitives.ReadUInt32LittleEndian(rest[1..]);
            uint packedLength = BinaryPrimitives.ReadUInt32LittleEndian(rest[5..]);
            // Must come before the length test and the casts below: with packedLength at most 1 <<
            // 20, the sums cannot overflow and the casts to int keep their value. An absurd size
            // thus counts as damage, not as a cut-off file.
            if (rawLength > ReplayFormat.MaxBlockRawBytes || packedLength > ReplayFormat.MaxBlockBytes || rawLength == 0)
                throw Damaged($"the block at byte {offset} claims a size no recording makes");
            if (rest.Length < 9 + packedLength + 4) { endsEarly = true; break; }
            var payload = rest.Slice(9, (int)packedLength);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(rest[(9 + (int)packedLength)..]);
            if (Crc32.HashToUInt32(payload) != crc) throw Damaged($"the block at byte {offset} does not match its checksum");
            // The buffer is reused and only grows, so it may hold stale bytes of a longer block;
            // every use is sliced to rawLength.
            if (raw.Length < rawLength) raw = new byte[rawLength];
            Inflate(payload, raw.AsSpan(0, (int)rawLength), offset);
            var r = new ByteReader(raw.AsSpan(0, (int)rawLength));
            // The number of samples is not stored; the block is decoded until its bytes are used
            // up.
            while (!r.AtEnd)
            {
                if (snapshots.Count >= ReplayFormat.MaxFrameCount) throw Damaged("it holds more samples than any fight makes");
                snapshots.Add(codec.Decode(ref r, events));
            }
            offset += 9 + (int)packedLength + 4;
        }
        // Reached with a header and no whole block, even if endsEarly was set.
        if (snapshots.Count == 0)
            throw new ReplayException(ReplayProblem.Truncated, "The replay is cut off: it ends before the first second of the fight was written.");
        return new Replay(header, snapshots, events, endsEarly);
    }

    /// <summary>
    /// Fills the span exactly or throws. Output never exceeds the declared length, whatever the
    /// payload would expand to.
    /// </summary>
    private static void Inflate(ReadOnlySpan<byte> payload, Span<byte> into, int offset)
    {
        try
        {
            using var source = new MemoryStream(payload.ToArray(), writable: false);
            using var inflate = new DeflateStream(source, CompressionMode.Decompress);
            int n = inflate.ReadAtLeast(into, into.Length, throwOnEndOfStream: false);
            Span<byte> extra = stackalloc byte[1];
            // One more byte is requested to catch data that unpacks to more than declared; too
            // little shows in n.
            if (n != into.Length || inflate.Read(extra) != 0) throw Damaged($"the block at byte {offset} unpacks to another size than it says");
        }
        catch (InvalidDataException) { throw Damaged($"the block at byte {offset} does not unpack"); }
    }

    internal static ReplayHeader ReadHeader(ReadOnlySpan<byte> file, out int offset)
    {
        var magic = ReplayFormat.Magic;
        if (file.Length == 0) throw new ReplayException(ReplayProblem.Truncated, "The replay is empty: the recording never started.");
        // A file shorter than the magic is foreign only if it differs from the magic's beginning:
        // "KV" alone falls through to the cut-off message below.
        if (file.Length < magic.Length ? !magic.StartsWith(file) : !file.StartsWith(magic))
            throw new ReplayException(ReplayProblem.Foreign, "This is not a Korvas replay.");
        if (file.Length < 10) throw new ReplayException(ReplayProblem.Truncated, "The replay is cut off inside its header.");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        // Judged before length and checksum, so a newer file gets the advice to update whatever
        // follows its version.
        if (version > ReplayFormat.Version)
            throw new ReplayException(ReplayProblem.NewerVersion, $"This replay was recorded by a newer version of the game (replay format {version}; this game reads up to {ReplayFormat.Version}). Update the game to watch it.");
        if (version == 0) throw Damaged("its format version is 0");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[6..]);
        // Five bytes are the least the reads below need for the result byte and the 32-bit length.
        if (length > ReplayFormat.MaxHeaderBytes || length < 5) throw Damaged("its header's length is out of bounds");
        if (file.Length < 10 + length + 4) throw new ReplayException(ReplayProblem.Truncated, "The replay is cut off inside its header.");
        var bytes = file.Slice(10, (int)length);
        if (Crc32.HashToUInt32(bytes) != BinaryPrimitives.ReadUInt32LittleEndian(file[(10 + (int)length)..]))
            throw Damaged("its header does not match its checksum");
        // The first block starts after the checksum: a 100-byte header gives 114.
        offset = 10 + (int)length + 4;
        var r = new ByteReader(bytes);
        byte result = r.U8();
        if (result > (byte)ReplayResult.Abandoned) throw Damaged($"its result {result} is unknown");
        uint lengthMs = r.U32();
        if (lengthMs > ReplayFormat.MaxLengthMs) throw Damaged("its length is longer than any fight");
        // Initializers run in written order and each read advances r, so the order of these lines
        // is the file's layout; moving one misreads the fields after it.
        var h = new ReplayHeader
        {
            Result = (ReplayResult)result,
            LengthMs = lengthMs,
            GameVersion = r.Text(),
            FightKind = r.Text(),
            MapId = r.VarInt(),
            MapName = r.Text(),
            BattleSize = r.VarInt(),
            Fraction0 = r.VarInt(),
            Fraction1 = r.VarInt(),
            Player0Name = r.Text(),
            Player1Name = r.Text(),
            Color0 = r.VarInt(),
            Color1 = r.VarInt(),
            RecordedBy = r.U8(),
        };
        long date = r.I64();
        // The date is checked before conversion because FromUnixTimeMilliseconds throws
        // ArgumentOutOfRangeException beyond its range, which callers do not catch.
        if (h.RecordedBy is not (0 or 1) || date < 0 || date > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
            throw Damaged("its header holds values out of range");
        // Later versions may add fields at the header's end; this version ignores what follows.
        return h with { Date = DateTimeOffset.FromUnixTimeMilliseconds(date) };
    }
}
