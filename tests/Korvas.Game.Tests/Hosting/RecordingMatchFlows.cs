/*
 * Stands in for the match's campaign, rating and bot hooks by adding a short line of text to one
 * list, so a test can check which hooks ran, with what values and in what order. No hook changes
 * the match.
 */
using Korvas.Game.Match;
using Korvas.Net;

namespace Korvas.Game.Tests.Hosting;

/// <summary>Keeps the hooks the match called into the other fight kinds.</summary>
public sealed class RecordingMatchFlows : IMatchFlows
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Set by the test and handed back to the match through BotLikePeopleEnabled; it is false until
    /// then.
    /// </summary>
    public bool BotLikePeople { get; set; }

    bool IMatchFlows.BotLikePeopleEnabled => BotLikePeople;
    void IMatchFlows.BotLikePeopleLogic() => Calls.Add("disguised bot");
    void IMatchFlows.StartCampaignBattle(MainGameManager manager) => Calls.Add("campaign " + manager.GameType + " " + manager.IsSinglePeer);

    void IMatchFlows.RatingRoomSetup(MainGameManager manager) => Calls.Add("rating setup");
    void IMatchFlows.PlayerJoinedRating(MainGameManager manager, int joinedPlayer) => Calls.Add("joined " + joinedPlayer);
    void IMatchFlows.RatingBothPlayerInRoom(MainGameManager manager) => Calls.Add("both in room");
    void IMatchFlows.CheckBothPlayerReady(MainGameManager manager, int playerID) => Calls.Add("ready " + playerID);
    /// <summary>
    /// The winner is read at the moment of the call, so a later change does not alter the line.
    /// </summary>
    void IMatchFlows.FinishRatingFight(MainGameManager manager) => Calls.Add("finish " + manager.WinnerPlayerID);
    void IMatchFlows.CheckAfterUserTerminated(string sessionName, IReadOnlyDictionary<string, SessionProperty> properties, bool creatorNotEnter) =>
        Calls.Add($"guest check {sessionName}");
}
