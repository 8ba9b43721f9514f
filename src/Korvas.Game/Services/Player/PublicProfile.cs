namespace Korvas.Game.Services;

public static class PublicProfile
{
    /// <summary>What the room shows of the other player: level and rating statistics.</summary>
    public readonly record struct NetworkPublicProfile(int Level, int RatingFights, int RatingWinFights);
}
