namespace Korvas.Game.Services;

public sealed partial class FunctionsManager
{
    /// <summary>What "createRatingFight" is asked for; the creator's user id is added from the sign-in.</summary>
    public sealed record CreateRatingFightData(
        int Bid, int Map, string Creator, int CreatorStatFights, int CreatorStatRate, int Size, string CreatorRegion, int OnlineVersion);
}
