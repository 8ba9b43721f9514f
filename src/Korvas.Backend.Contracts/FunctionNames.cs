/*
 * Holds the wire names as compile-time constants, which are copied into each assembly that uses
 * them, so a changed value takes effect only after those are rebuilt.
 */
namespace Korvas.Backend.Contracts;

/// <summary>The backend's functions by the names they are called with, spelled as the protocol spells them.</summary>
public static class FunctionNames
{
    public const string CollectDailyGold = "collectDailyGold";
    public const string UpdateUtcOffset = "updateUTCOffset";
    public const string CreateRatingFight = "createRatingFight";
    public const string RemoveRatingFight = "removeRatingFight";
    public const string RatingFightClientCheck = "ratingFightClientCheck";
    /// <summary>
    /// Starts with a capital, unlike ratingFightClientCheck above; the value cannot be derived from
    /// the constant's name.
    /// </summary>
    public const string RatingFightAddClient = "RatingFightAddClient";
    public const string GetPlayerGoldRatingFight = "getPlayerGoldRatingFight";
    public const string RatingFightOwnerNotEnter = "ratingFightOwnerNotEnter";
    public const string RatingFightGuestLeave = "RatingFightGuestLeave";
    public const string RatingFightFinish = "RatingFightFinish";
}
