namespace Korvas.Game.Replays;

/// <summary>The facts of a recorded fight, at the head of its file.</summary>
public sealed record ReplayHeader
{
    /// <summary>The version of the game that recorded it.</summary>
    public string GameVersion { get; init; } = "";

    /// <summary>The kind of fight ("training", "fast", "rating", ...).</summary>
    public string FightKind { get; init; } = "";

    public int MapId { get; init; }
    public string MapName { get; init; } = "";
    public int BattleSize { get; init; }

    /// <summary>Fraction ids of side 0 and side 1.</summary>
    public int Fraction0 { get; init; }
    public int Fraction1 { get; init; }

    public string Player0Name { get; init; } = "";
    public string Player1Name { get; init; } = "";

    /// <summary>Palette colours of the two armies.</summary>
    public int Color0 { get; init; }
    public int Color1 { get; init; }

    /// <summary>The side of the peer that recorded (whose view this is).</summary>
    public int RecordedBy { get; init; }

    public DateTimeOffset Date { get; init; } = DateTimeOffset.UnixEpoch;

    public ReplayResult Result { get; init; }

    /// <summary>The fight's length in milliseconds of game time, from the plan phase.</summary>
    public uint LengthMs { get; init; }

    public TimeSpan Length => TimeSpan.FromMilliseconds(LengthMs);

    public string PlayerName(int side) => side == 0 ? Player0Name : Player1Name;
}
