/*
 * Takes the place of the room interface and remembers what the match asked for. Most requests
 * become a line in one ordered list, while slot details, the bot offer and the failure text are
 * also, or only, kept as latest values. Tests read the list for history and the properties for the
 * present state.
 */
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Services;

namespace Korvas.Game.Tests.Hosting;

/// <summary>A room screen that keeps what the match asked it to show, for assertions.</summary>
public sealed class RecordingRoomScreen : IRoomScreen
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Holds the latest name per slot; names and profiles leave no line in Calls, so Saw cannot
    /// find them.
    /// </summary>
    public Dictionary<int, string> SlotNames { get; } = new();
    public Dictionary<int, RoomSlotStatus> SlotStatus { get; } = new();
    public Dictionary<int, PublicProfile.NetworkPublicProfile> SlotProfiles { get; } = new();
    /// <summary>
    /// Follows the last show or hide, while Calls keeps both.
    /// </summary>
    public bool BotOfferShown { get; private set; }
    /// <summary>
    /// Null until a connection failure is shown, and not cleared by a reset.
    /// </summary>
    public string? FailText { get; private set; }

    /// <summary>
    /// Matches the whole line, arguments included: "waiting" alone does not match a line that also
    /// holds the game type.
    /// </summary>
    public bool Saw(string call) => Calls.Contains(call);

    void IRoomScreen.SetTitle(string title) => Calls.Add("title " + title);
    void IRoomScreen.UIReset() => Calls.Add("reset");
    void IRoomScreen.ShowRoomLoading() => Calls.Add("loading shown");
    void IRoomScreen.HideRoomLoading() => Calls.Add("loading hidden");
    void IRoomScreen.ShowRoom() => Calls.Add("room shown");
    void IRoomScreen.HideRoom() => Calls.Add("room hidden");
    void IRoomScreen.ShowFailConnect(string text) { FailText = text; Calls.Add("fail " + text); }
    void IRoomScreen.SetDataLine(string text) => Calls.Add("data " + text);
    void IRoomScreen.ShowWaiting(GameLauncher.GameType type) => Calls.Add("waiting " + type);
    void IRoomScreen.HideBackButton() => Calls.Add("back hidden");
    void IRoomScreen.ShowBackButton() => Calls.Add("back shown");
    void IRoomScreen.ShowAIWrapper() { BotOfferShown = true; Calls.Add("bot offer"); }
    void IRoomScreen.HideAIWrapper() { BotOfferShown = false; Calls.Add("bot offer hidden"); }
    void IRoomScreen.SetSlotName(int slot, string name) => SlotNames[slot] = name;
    void IRoomScreen.SetSlotProfile(int slot, PublicProfile.NetworkPublicProfile profile) => SlotProfiles[slot] = profile;
    void IRoomScreen.SetSlotStatus(int slot, RoomSlotStatus status) { SlotStatus[slot] = status; Calls.Add($"slot {slot} {status}"); }
    void IRoomScreen.SetupBattleParams(int battleSize, int mapID, FightData.Fraction localFraction) => Calls.Add($"params {battleSize} {mapID} {localFraction}");
    void IRoomScreen.FriendGameHandleError(string text) => Calls.Add("friend error " + text);
}
