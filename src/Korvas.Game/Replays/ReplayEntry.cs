namespace Korvas.Game.Replays;

/// <summary>A replay file in the folder: its header, or why it cannot be read; whether it is kept for good.</summary>
public sealed record ReplayEntry(string Path, string FileName, long Bytes, DateTimeOffset Written, ReplayHeader? Header, string? Problem, bool Starred)
{
    /// <summary>When the fight was: the header's date, the file's time for a file that cannot be read.</summary>
    public DateTimeOffset Date => Header?.Date ?? Written;
}
