using Korvas.Game.Content;
using Korvas.Game.Services;

namespace Korvas.Game.Match;

/// <summary>
/// What the match flow asks of the room screens and the room loading screen. The screens register
/// one implementation in the world's singletons as <c>IRoomScreen</c>; every call is optional for
/// an implementation, so the match runs headless without one.
/// </summary>
public interface IRoomScreen
{
    void SetTitle(string title) { }
    void SetSubtitle(string subtitle) { }
    void UIReset() { }
    /// <summary>Prepares the room for a rating fight and hides the rating board.</summary>
    void SetupRatingFight() { }
    void ShowRoomLoading() { }
    void HideRoomLoading() { }
    void ClearRoomLoading() { }
    void ShowRoom() { }
    void HideRoom() { }
    void HideTips() { }
    void ShowFailConnect(string text) { }
    /// <summary>The room's data line (region, disguised bot's ping).</summary>
    void SetDataLine(string text) { }
    void SetLocalPlayerName(bool isMaster) { }
    void ShowClientStat() { }
    void ShowWaiting(GameLauncher.GameType type) { }
    void HideWaiting() { }
    void ShowAIWrapper() { }
    void HideAIWrapper() { }
    void HideBackButton() { }
    void ShowBackButton() { }
    void SetSlotName(int slot, string name) { }
    void SetSlotProfile(int slot, PublicProfile.NetworkPublicProfile profile) { }
    void SetSlotStatus(int slot, RoomSlotStatus status) { }
    void ChangeFraction(int playerID, FightData.Fraction fraction) { }
    void SetupBattleParams(int battleSize, int mapID, FightData.Fraction localFraction) { }
    /// <summary>A friend room whose name is taken (the friend screen's error line).</summary>
    void FriendGameHandleError(string text) { }
}
