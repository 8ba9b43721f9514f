namespace Korvas.Game.Replays;

/// <summary>Why a replay file cannot be shown (or can only be shown in part).</summary>
public enum ReplayProblem
{
    /// <summary>Not a replay of this game at all.</summary>
    Foreign,
    /// <summary>Written by a newer version of the game than this one.</summary>
    NewerVersion,
    /// <summary>Its bytes do not match their checksums, or a count or length is out of bounds.</summary>
    Damaged,
    /// <summary>It ends inside its header, or before its first whole second.</summary>
    Truncated,
    /// <summary>The file could not be read from the disk.</summary>
    Unreadable,
}
