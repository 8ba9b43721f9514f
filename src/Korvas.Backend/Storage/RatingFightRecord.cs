namespace Korvas.Backend.Storage;

/// <summary>
/// The server's own record of a rating fight: who plays, what each has staked, and how it ended.
/// The public "rating/{id}" document mirrors only what the board shows.
/// </summary>
public sealed class RatingFightRecord
{
    public required string Id { get; init; }
    public required string CreatorUid { get; init; }
    public string ClientUid { get; set; } = "";
    public long Bid { get; init; }

    /// <summary>"open" while the fight is on the board or being played, "closed" once settled.</summary>
    public string State { get; set; } = "open";

    /// <summary>How a closed fight ended: "removed", "settled", "cancelled", "disputed", "expired", "owner_not_enter".</summary>
    public string Outcome { get; set; } = "";

    public long CreatorHeld { get; set; }
    public long ClientHeld { get; set; }

    /// <summary>The creator asked for his stake in the room, so he did come.</summary>
    public bool CreatorEntered { get; set; }

    public int CreatorPlayerId { get; set; } = -1;
    public int ClientPlayerId { get; set; } = -1;
    public DateTimeOffset CreatedAt { get; init; }
    public DateTimeOffset? JoinedAt { get; set; }
    public DateTimeOffset? ClosedAt { get; set; }
    public string WinnerUid { get; set; } = "";

    /// <summary>The player id each player reported as the winner, -1 before he reports.</summary>
    public int CreatorReport { get; set; } = -1;

    public int ClientReport { get; set; } = -1;

    /// <summary>When a player claimed the win while the other had not reported; the claim settles after the grace time.</summary>
    public DateTimeOffset? ClaimedAt { get; set; }

    public bool IsOpen => State == "open";
}
