namespace Korvas.Backend.Contracts;

/// <summary>
/// Reason codes of refused calls. The client shows fixed messages for the first group; the rest
/// are this server's own and read as "no error description" on clients that do not know them.
/// </summary>
public static class ReasonCodes
{
    public const int AlreadyStarted = 100;
    public const int EnemyAlreadyIn = 103;
    public const int GameNotFound = 111;
    public const int FightNotFound = 112;
    public const int BidMissing = 113;
    public const int FightRecordMissing = 113;
    public const int PlayerTypeMissing = 114;
    public const int CreatorMissing = 114;
    public const int PlayerIdMissing = 115;
    public const int ClientMissing = 115;
    public const int GoldDataMissing = 116;
    public const int NotEnoughGold = 117;

    /// <summary>The creator tried to join his own fight as its guest.</summary>
    public const int OwnFight = 101;

    /// <summary>The caller is not the user the arguments name, or not a player of this fight.</summary>
    public const int NotTheCaller = 120;

    /// <summary>The creator did come into the room, so there is no waiting reward.</summary>
    public const int CreatorEntered = 121;

    /// <summary>The guest has not waited long enough for the creator yet.</summary>
    public const int TooEarly = 122;

    /// <summary>The fight has begun; it is settled by its finish, not by leaving.</summary>
    public const int FightBegun = 123;

    /// <summary>The caller already reported a different winner for this fight; a report is given once.</summary>
    public const int ReportGiven = 124;

    public const int BadMap = 130;
    public const int BadSize = 131;
    public const int BidTooLow = 132;
    public const int HasOpenFight = 133;
}
