using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;
using Korvas.Net;

namespace Korvas.Game.Meta;

/// <summary>
/// The rating fight between the board and the map: the guest's join check, the meeting in the room
/// (either player may come first), both stakes, the room countdown, the guest's wait for the creator,
/// and the settlement at the end. The match calls it through its rating hooks; the other fight
/// kinds' hooks are handed on to the flow registered before it.
/// </summary>
public sealed class RatingFightController : Behaviour, IMatchFlows, IPushMessageHandler
{
    public const string NoOwnFightPush = PushMessaging.LostStakeText;
    public const string WaitingForGuestName = "...";

    public static RatingFightController? Instance => World.Current?.Singletons.Get<RatingFightController>();

    private IMatchFlows? previous;

    // What this peer has done in the current room; a new match manager starts afresh.
    private MainGameManager? room;
    private bool arrivalDone, bothInRoomDone, countdownStarted, finishSent, noOwnerDone;

    /// <summary>The fight being joined or played: the player's own (seen on the board) or the joined one.</summary>
    public RatingGameModel? CurrentRatingGame { get; set; }

    /// <summary>Seconds the guest waits for the creator; the server pays the wait only after its own minimum.</summary>
    public float OwnerWaitSeconds { get; set; } = 110;

    /// <summary>Seconds of the room countdown once both stakes are in.</summary>
    public float RoomCountdownSeconds { get; set; } = 5;

    public bool WaitingBannerShown { get; private set; }
    public bool WaitingBannerIsOwner { get; private set; }

    /// <summary>The guest's wait for the creator (the room's own countdown when the room screen has one).</summary>
    public CountdownManager OwnerCountdown => World.Singletons.Get<IRatingRoomScreen>()?.OwnerCountdown ?? ownerCountdown!;

    /// <summary>The countdown from both players ready to the map.</summary>
    public CountdownManager RoomCountdown { get; private set; } = null!;

    private CountdownManager? ownerCountdown;
    private Routine? ownerRoutine;

    /// <summary>Stakes the server refused in this run (the player stayed not ready).</summary>
    public int RefusedStakes { get; private set; }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        previous = World.Singletons.Get<IMatchFlows>();
        World.Singletons.Set<IMatchFlows>(this);
        World.Singletons.Set<IPushMessageHandler>(this);
        ownerCountdown = SceneObject.AddComponent<CountdownManager>();
        RoomCountdown = SceneObject.AddComponent<CountdownManager>();
    }

    protected override void OnDestroy()
    {
        World.Singletons.Remove<IMatchFlows>(this);
        if (previous is not null && World.Singletons.Get<IMatchFlows>() is null) World.Singletons.Set(previous);
        World.Singletons.Remove<IPushMessageHandler>(this);
        World.Singletons.Remove(this);
    }

    // ---- the other fight kinds: handed on ----

    private IMatchFlows? Other => previous ?? World.Singletons.Get<Korvas.Game.Bot.SinglePlayerManager>();

    bool IMatchFlows.BotLikePeopleEnabled => Other?.BotLikePeopleEnabled ?? false;
    void IMatchFlows.BotLikePeopleLogic() => Other?.BotLikePeopleLogic();
    void IMatchFlows.StartCampaignBattle(MainGameManager manager) => Other?.StartCampaignBattle(manager);
    bool IMatchFlows.PlayerCanSpawn => Other?.PlayerCanSpawn ?? true;
    bool IMatchFlows.SetupCampaignMission() => Other?.SetupCampaignMission() ?? false;

    // ---- helpers ----

    private string Uid => World.Singletons.Get<AuthManager>()?.Uid ?? "";
    private IRoomScreen? Room() => World.Singletons.Get<IRoomScreen>();
    private IRatingRoomScreen? RoomView() => World.Singletons.Get<IRatingRoomScreen>();
    private InGameMessagesHelper Messages => InGameMessagesHelper.Of(World);

    public bool IsCreatorOfGame(RatingGameModel? game) => game is not null && Uid.Length > 0 && game.CreatorUID == Uid;

    private static string SessionName(MainGameManager m) => m.Runner?.SessionInfo?.Name ?? "";

    /// <summary>The local player created the fight this room is for.</summary>
    public bool IsOwnRoom(MainGameManager m) =>
        IsCreatorOfGame(CurrentRatingGame) && CurrentRatingGame!.GameID == SessionName(m);

    private void Track(MainGameManager m)
    {
        if (ReferenceEquals(room, m)) return;
        room = m;
        arrivalDone = bothInRoomDone = countdownStarted = finishSent = noOwnerDone = false;
    }

    // ---- joining from the board ----

    /// <summary>The guest's way in: the server checks the fight, then the room is joined.</summary>
    public async Task JoinLikeClientLogic(RatingGameModel model)
    {
        var board = World.Singletons.Get<RatingListController>();
        var functions = World.Singletons.Get<FunctionsManager>();
        if (functions is null) return;
        if (board is not null) board.LoadingViewVisible = true;
        FunctionsManager.FunctionResultObject result;
        try
        {
            result = await functions.RatingFightClientCheck(model.GameID);
        }
        catch (Exception e)
        {
            World.Log.Write(LogLevel.Warning, $"rating join check failed: {e.Message}");
            result = new FunctionsManager.FunctionResultObject(false, 0);
        }
        finally
        {
            if (board is not null) board.LoadingViewVisible = false;
        }
        if (!result.Result)
        {
            functions.ShowClientCheckFailure(result);
            return;
        }
        CurrentRatingGame = model;
        if (GameLauncher.Instance is { } launcher) await launcher.JoinRatingFight(model.GameID, model.ToSessionData());
    }

    // ---- the room ----

    void IMatchFlows.RatingRoomSetup(MainGameManager m)
    {
        Track(m);
        var roomScreen = Room();
        roomScreen?.SetTitle("RATING FIGHT");
        if (CurrentRatingGame is { } fight) roomScreen?.SetSubtitle("stake: " + PlayerGold.GoldValueFormatted(fight.Bid) + " gold");
        roomScreen?.SetSlotStatus(0, RoomSlotStatus.Waiting);
        if (PlayerData.Instance is { } me) roomScreen?.SetSlotProfile(0, me.ToNetworkProfile());

        bool own = IsOwnRoom(m);
        if ((PlayerManager.Instance?.AllPlayers.Count ?? 0) <= 1)
        {
            ShowWaitingBanner(own);
            if (!own) StartOwnerWait(m);
        }

        var props = m.Runner?.SessionInfo?.Properties;
        if (props is not null)
        {
            if (props.TryGetValue(SessionParameters.PropMap, out var map) && map.IsInt && MatchRules.IsMapId(map.IntValue)) m.MapID = map.IntValue;
            if (props.TryGetValue(SessionParameters.PropSize, out var size) && size.IsInt && size.IntValue is >= 1 and <= 20) m.BattleSize = size.IntValue;
        }
        var drawn = (FightData.Fraction)World.Random.Next(3);
        bool master = m.Runner?.IsMasterClient ?? false;
        if (master) m.Player0Fraction = drawn;
        else m.Player1Fraction = drawn;
        m.LocalPlayerFraction = m.OwnFraction;
        roomScreen?.SetupBattleParams(m.BattleSize, m.MapID, m.OwnFraction);
        if (master) RoomView()?.ShowLeftFraction(true);
        else RoomView()?.ShowRightFraction(true);

        // The join notice of the local player may come before or after this; the arrival is handled once.
        if (m.Runner is { } runner) PlayerJoinedRating(m, runner.LocalPlayer.PlayerId);
    }

    void IMatchFlows.PlayerJoinedRating(MainGameManager m, int joinedPlayer) => PlayerJoinedRating(m, joinedPlayer);

    private void PlayerJoinedRating(MainGameManager m, int joinedPlayer)
    {
        if (m.Runner is not { } runner) return;
        Track(m);
        bool own = IsOwnRoom(m);
        if (joinedPlayer != runner.LocalPlayer.PlayerId)
        {
            HideWaitingBanner();
            if (!own) StopOwnerWait();
            return;
        }
        if (arrivalDone) return;
        arrivalDone = true;
        var roomScreen = Room();
        if (!m.HasStateAuthority)
        {
            RoomView()?.ShowLeftFraction(false);
            m.SendClientDataToMaster();
        }
        else if (own) roomScreen?.SetSlotName(1, WaitingForGuestName);
        else
        {
            m.Player1Fraction = (FightData.Fraction)World.Random.Next(3);
            RoomView()?.ShowRightFraction(false);
            roomScreen?.SetSlotStatus(1, RoomSlotStatus.Offline);
            roomScreen?.SetSlotName(1, CurrentRatingGame?.Creator ?? "");
        }
        if (!own) _ = AddClient(SessionName(m), pushNeed: m.HasStateAuthority);
    }

    private async Task AddClient(string gameId, bool pushNeed)
    {
        try
        {
            var result = await World.Singletons.Require<FunctionsManager>().RatingFightAddClient(gameId, pushNeed);
            if (!result.Result) World.Log.Write(LogLevel.Warning, $"\"RatingFightAddClient\" refused with code {result.Code}");
        }
        catch (Exception e)
        {
            World.Log.Write(LogLevel.Warning, $"\"RatingFightAddClient\" failed: {e.Message}");
        }
        // The guest's stake is held as he joins: the gold shown follows the server's.
        if (World.Singletons.Get<DocumentStoreManager>() is { } store) await store.RefreshGold();
    }

    void IMatchFlows.RatingBothPlayerInRoom(MainGameManager m) => _ = BothInRoom(m);

    private async Task BothInRoom(MainGameManager m)
    {
        Track(m);
        if (bothInRoomDone) return;
        bothInRoomDone = true;
        HideWaitingBanner();
        StopOwnerWait();
        var roomScreen = Room();
        roomScreen?.HideBackButton();
        if (m.Runner is { IsMasterClient: true, SessionInfo: { } session })
        {
            session.IsOpen = false;
            session.IsVisible = false;
        }
        var game = CurrentRatingGame;
        if (game is null)
        {
            CrashReportManager.Of(World).SendError(CrashReportManager.Error.RatingJoinFailFind, "no rating fight known in its room");
            return;
        }
        m.Player0Side = (FightData.SpawnSide)game.Player0Size;
        m.Player1Side = (FightData.SpawnSide)game.Player1Size;
        var local = PlayerManager.Instance?.LocalPlayer;
        if (local is not null) local.LocalPlayerSide = m.OwnSide;
        roomScreen?.SetSlotStatus(0, RoomSlotStatus.SendGold);
        roomScreen?.SetSlotStatus(1, RoomSlotStatus.SendGold);

        var store = World.Singletons.Get<DocumentStoreManager>();
        store?.CreateListenerUserPublicProfile();
        store?.CreateListenerUserGold();
        var functions = World.Singletons.Require<FunctionsManager>();
        FunctionsManager.FunctionResultObject result;
        try
        {
            result = await functions.GetPlayerGoldRatingFight(game.GameID, game.Bid, game.CreatorUID, m.PlayerID);
        }
        catch (Exception e)
        {
            World.Log.Write(LogLevel.Warning, $"\"getPlayerGoldRatingFight\" failed: {e.Message}");
            RefusedStakes++;
            InGameMessagesHelper.Of(World).ShowError(FunctionsManager.NoAnswerMessage, 10);
            roomScreen?.ShowBackButton();
            _ = store?.RefreshGold();
            return;
        }
        if (!result.Result)
        {
            // Without his stake the fight cannot start for him: the way out of the room comes back.
            RefusedStakes++;
            functions.ShowPlayerGoldFailure(result);
            roomScreen?.ShowBackButton();
            return;
        }
        if (!m || m.Runner is not { IsRunning: true }) return;
        var me = PlayerManager.Instance?.LocalPlayer;
        if (me is not null) me.CurrentState = Player.State.Ready;
    }

    void IMatchFlows.CheckBothPlayerReady(MainGameManager m, int playerID)
    {
        Track(m);
        if (playerID is 0 or 1) Room()?.SetSlotStatus(playerID, RoomSlotStatus.Ready);
        var players = PlayerManager.Instance?.AllPlayers;
        if (players is null || countdownStarted || players.Count(p => p.CurrentState == Player.State.Ready) != 2) return;
        countdownStarted = true;
        RoomCountdown.CountdownFrom = RoomCountdownSeconds;
        StartRoutine(RoomCountdown.Countdown(() => AfterRoomCountdown(m), true));
    }

    private void AfterRoomCountdown(MainGameManager m)
    {
        if (!m || m.NetworkedPlayState != MainGameManager.PlayState.LOBBY) return;
        RoomView()?.HideFractionChangers();
        m.LocalPlayerFraction = m.OwnFraction;
        var pm = PlayerManager.Instance;
        if (pm is null || pm.AllPlayers.Count != 2)
        {
            m.WinnerPlayerID = pm?.LocalPlayer?.PlayerID ?? m.PlayerID;
            RatingPlayerLeaveInRoom();
            return;
        }
        if (m.Runner?.IsMasterClient == true)
        {
            AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.RatingFightStart);
            m.LoadMap();
        }
    }

    /// <summary>The other player left before the map: back to the board (the stakes are settled by the leave).</summary>
    public void RatingPlayerLeaveInRoom()
    {
        _ = GameLauncher.Instance?.Shutdown();
        World.Current?.Singletons.Get<IRatingScreens>()?.RoomReturnToRating();
        Room()?.UIReset();
    }

    // ---- the guest waits for the creator ----

    private void ShowWaitingBanner(bool isOwner)
    {
        WaitingBannerShown = true;
        WaitingBannerIsOwner = isOwner;
        RoomView()?.RatingWaitingShow(isOwner);
    }

    private void HideWaitingBanner()
    {
        WaitingBannerShown = false;
        RoomView()?.RatingWaitingHide();
    }

    private void StartOwnerWait(MainGameManager m)
    {
        var countdown = OwnerCountdown;
        if (countdown.IsRunning) return;
        countdown.CountdownFrom = OwnerWaitSeconds;
        ownerRoutine = StartRoutine(OwnerWait(m, countdown));
    }

    // The wait belongs to its room: a room that ends first (the guest left) ends it without a verdict.
    private System.Collections.IEnumerator OwnerWait(MainGameManager m, CountdownManager countdown)
    {
        var inner = countdown.Countdown(() => { if (m && m.Runner is { IsRunning: true }) m.RatingNoOwner(); }, false);
        try
        {
            while (m && inner.MoveNext()) yield return inner.Current;
        }
        finally
        {
            (inner as IDisposable)?.Dispose();
            if (!m)
            {
                countdown.Hide();
                ownerRoutine = null;
            }
        }
    }

    private void StopOwnerWait()
    {
        StopRoutine(ownerRoutine);
        ownerRoutine = null;
        OwnerCountdown.Hide();
    }

    public bool OwnerWaitRunning => ownerRoutine is not null;

    void IMatchFlows.RatingNoOwner(MainGameManager m) => _ = RatingNoOwner(m);

    private async Task RatingNoOwner(MainGameManager m)
    {
        Track(m);
        if (noOwnerDone) return;
        noOwnerDone = true;
        ownerRoutine = null;
        m.CreatorNotEnter = true;
        if (m.Runner?.SessionInfo is { } session)
        {
            session.IsOpen = false;
            session.IsVisible = false;
        }
        _ = GameLauncher.Instance?.Shutdown();
        var functions = World.Singletons.Require<FunctionsManager>();
        var id = CurrentRatingGame?.GameID ?? SessionName(m);
        try
        {
            await functions.HandleOwnerNotEnterResult(await functions.RatingFightOwnerNotEnter(id));
        }
        catch (Exception e)
        {
            World.Log.Write(LogLevel.Warning, $"\"ratingFightOwnerNotEnter\" failed: {e.Message}");
            Messages.ShowError(FunctionsManager.OwnerNotEnterMessage(0), 5);
        }
        HideWaitingBanner();
        World.Current?.Singletons.Get<IRatingScreens>()?.RoomReturnToRating();
        Room()?.UIReset();
    }

    // ---- the end ----

    void IMatchFlows.FinishRatingFight(MainGameManager m)
    {
        Track(m);
        if (finishSent) return;
        finishSent = true;
        _ = ReportWinner(SessionName(m), m.WinnerPlayerID);
    }

    /// <summary>Game seconds before a report whose call failed on the way is sent again; the server takes a repeat as the first.</summary>
    public float[] ReportRetrySeconds { get; set; } = [2, 5, 15];

    /// <summary>
    /// This peer's report of the winner. The server pays when both reports agree, refunds both stakes
    /// when they conflict, and settles a lone claim after its grace time (the other player left), so a
    /// report lost on the way could cost the winner his prize: it is sent again a few times.
    /// </summary>
    public async Task ReportWinner(string fightId, int winner)
    {
        var functions = World.Singletons.Require<FunctionsManager>();
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                // The answer is not used: the settlement comes through the live gold and profile.
                await functions.RatingFightFinish(fightId, winner);
                return;
            }
            catch (Exception e)
            {
                var again = attempt < ReportRetrySeconds.Length;
                World.Log.Write(LogLevel.Warning, $"\"RatingFightFinish\" failed: {e.Message}" + (again ? "; sent again shortly" : ""));
                if (!again) return;
            }
            await World.Delay(ReportRetrySeconds[attempt]);
        }
    }

    void IMatchFlows.ClearRatingListeners()
    {
        if (World.Singletons.Get<DocumentStoreManager>() is not { } store) return;
        store.NeedClearGoldListener = true;
        store.NeedClearPublicProfileListener = true;
    }

    void IMatchFlows.CheckAfterUserTerminated(string sessionName, IReadOnlyDictionary<string, SessionProperty> properties, bool creatorNotEnter)
    {
        if (creatorNotEnter) return;
        if (IsCreatorOfGame(CurrentRatingGame) && CurrentRatingGame!.GameID == sessionName) return;
        _ = GuestLeave(sessionName);
    }

    private async Task GuestLeave(string gameId)
    {
        try
        {
            var functions = World.Singletons.Require<FunctionsManager>();
            await functions.HandleGuestLeaveResult(await functions.RatingFightGuestLeave(gameId));
        }
        catch (Exception e)
        {
            World.Log.Write(LogLevel.Warning, $"\"RatingFightGuestLeave\" failed: {e.Message}");
        }
    }

    // ---- push ----

    public void HandlePush(string title, string body)
    {
        bool hasOwn = World.Singletons.Get<RatingListController>()?.HasCreatedGame ?? false;
        Messages.ShowMessage(hasOwn ? title + "\n" + body : NoOwnFightPush, 5);
    }
}
