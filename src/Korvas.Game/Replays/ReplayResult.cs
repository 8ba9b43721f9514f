namespace Korvas.Game.Replays;

/// <summary>How the recorded fight ended, as the header stores it (the byte is the value).</summary>
public enum ReplayResult : byte
{
    /// <summary>The recording stopped before the end (a crash, a lost connection).</summary>
    Unfinished = 0,
    Side0Won = 1,
    Side1Won = 2,
    Draw = 3,
    /// <summary>A player left the fight.</summary>
    Abandoned = 4,
}
