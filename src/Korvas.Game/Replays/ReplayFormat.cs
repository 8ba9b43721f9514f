namespace Korvas.Game.Replays;

/// <summary>
/// The replay file's layout and the bounds a reader holds every count and length to. A file is
/// the magic, the format version, the header's length, the header, its CRC-32, then blocks: one
/// second of samples each, compressed, with their own length and CRC-32, so a recording cut off by
/// a crash loses at most its last block.
/// </summary>
public static class ReplayFormat
{
    /// <summary>The first four bytes of every replay.</summary>
    public static ReadOnlySpan<byte> Magic => "KVRP"u8;

    /// <summary>The version this game writes; it reads this and every older one.</summary>
    public const ushort Version = 1;

    public const string Extension = ".kvreplay";

    /// <summary>Seconds between samples of the battle.</summary>
    public const double SampleSeconds = 0.2;

    /// <summary>Samples per block: a block is written and flushed about once a second.</summary>
    public const int SamplesPerBlock = 5;

    /// <summary>Positions are stored in units of this many metres.</summary>
    public const float PositionStep = 0.02f;

    public const byte BlockTag = (byte)'B';

    public const int MaxHeaderBytes = 4096;
    public const int MaxTextLength = 64;
    public const int MaxBlockBytes = 1 << 20;
    public const int MaxBlockRawBytes = 8 << 20;
    public const int MaxFrameCount = 200_000;
    public const int MaxSquads = 512;
    public const int MaxSoldiers = 16_384;
    public const int MaxArrows = 16_384;
    public const int MaxEventsPerFrame = 4096;

    /// <summary>Entity ids stay below this, so a decoder's tables are bounded.</summary>
    public const int MaxEntityId = 1 << 20;

    /// <summary>Longest fight a replay may describe (about 5.5 hours, in milliseconds).</summary>
    public const uint MaxLengthMs = 20_000_000;

    /// <summary>Offset of the result byte in the file, rewritten when the fight ends.</summary>
    public const int ResultOffset = 10;
}
