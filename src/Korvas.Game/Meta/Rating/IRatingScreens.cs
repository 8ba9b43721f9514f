namespace Korvas.Game.Meta;

/// <summary>The screen changes a rating fight makes: back to the board from its room, and from the board to the menu.</summary>
public interface IRatingScreens
{
    void RoomReturnToRating();
    void RatingFightsReturn();
}
