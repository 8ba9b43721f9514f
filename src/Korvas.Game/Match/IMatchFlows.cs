namespace Korvas.Game.Match;

/// <summary>
/// Where the other fight kinds hook into the match manager: the disguised bot of a fast-fight room,
/// the campaign mission and the rating room. Registered in the world's singletons; a missing hook
/// means the flow is not there and the match goes on without it.
/// </summary>
public interface IMatchFlows
{
    /// <summary>The remote switch "bot_like_people_enabled".</summary>
    bool BotLikePeopleEnabled => false;
    void BotLikePeopleLogic() { }

    void StartCampaignBattle(MainGameManager manager) { }
    /// <summary>The current campaign mission lets the player place squads.</summary>
    bool PlayerCanSpawn => true;
    /// <summary>The campaign sets the placement area itself; true when it took over the plan phase.</summary>
    bool SetupCampaignMission() => false;

    void RatingRoomSetup(MainGameManager manager) { }
    void PlayerJoinedRating(MainGameManager manager, int joinedPlayer) { }
    void RatingBothPlayerInRoom(MainGameManager manager) { }
    void CheckBothPlayerReady(MainGameManager manager, int playerID) { }
    void RatingNoOwner(MainGameManager manager) { }
    void FinishRatingFight(MainGameManager manager) { }
    void ClearRatingListeners() { }
    /// <summary>
    /// This peer ended a rating room it was master of, with fewer than two players left: the guest's
    /// leave may need settling (unless the creator never came).
    /// </summary>
    void CheckAfterUserTerminated(string sessionName, IReadOnlyDictionary<string, Korvas.Net.SessionProperty> properties, bool creatorNotEnter) { }
}
