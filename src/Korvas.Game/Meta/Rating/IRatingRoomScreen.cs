using Korvas.Game.Match;

namespace Korvas.Game.Meta;

/// <summary>What a rating fight asks of the room screen beyond <see cref="IRoomScreen"/>; the room registers it in the world's singletons.</summary>
public interface IRatingRoomScreen
{
    /// <summary>The countdown the creator's side shows while the guest waits for him, if the room has one.</summary>
    CountdownManager? OwnerCountdown { get; }

    /// <summary>The player's own open fight on the board, so the room can tell it from another.</summary>
    string? OwnRatingGameId { get; set; }

    void ShowLeftFraction(bool withChanger);
    void ShowRightFraction(bool withChanger);
    void HideFractionChangers();
    void RatingWaitingShow(bool isOwner);
    void RatingWaitingHide();
}
