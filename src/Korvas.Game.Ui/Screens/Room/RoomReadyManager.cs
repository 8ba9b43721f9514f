using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>
/// The room: both players' names, colours, statistics, fractions and readiness, the battle's map
/// and size, the waiting banner and the bot offer. It is the match flow's <see cref="IRoomScreen"/>.
/// </summary>
public sealed class RoomReadyManager : Behaviour, IRoomScreen, IRatingRoomScreen
{
    private readonly List<string> dataLines = new();
    private Routine? paramsRoutine;

    public static RoomReadyManager? Instance => World.Current?.Singletons.Get<RoomReadyManager>();

    public Text? screenTitle { get; set; }
    public Text? screenSubtitle { get; set; }
    public Button? backButton { get; set; }
    public RoomSlot player0 { get; } = new();
    public RoomSlot player1 { get; } = new();
    public UIPlayerStatus? uiPlayerStatus_0 => player0.status;
    public UIPlayerStatus? uiPlayerStatus_1 => player1.status;
    public Image? player0FractionImage => player0.fractionImage;
    public Image? player1FractionImage => player1.fractionImage;
    public Text? player0stat => player0.stat;
    public Text? player1stat => player1.stat;

    public RectTransform? ratingWaitingRight { get; set; }
    public Text? ratingWaitingRow1 { get; set; }
    public Text? ratingWaitingRow2 { get; set; }
    public CountdownManager? ratingWaitingOwnerCOuntdown { get; set; }
    public RectTransform? waitingSoldier { get; set; }
    public RectTransform? waitingWrapper { get; set; }
    public Text? waitingText { get; set; }
    public RectTransform? paramsHolder { get; set; }
    public Image? paramsImage { get; set; }
    public Text? mapName { get; set; }
    public Text? goldValue { get; set; }
    public RoomConfirmUI? roomConfirmUI { get; set; }
    public Canvas? offerAICanvas { get; set; }
    public CanvasGroup? offerAIGroup { get; set; }
    public Button? offerAIButton { get; set; }
    public Text? dataText { get; set; }
    public TipController? tipController { get; set; }
    public RoomLoadingUI? roomLoading { get; set; }

    /// <summary>The rating fight this player created, if any (its room asks no confirmation to leave).</summary>
    public string? OwnRatingGameId { get; set; }

    /// <summary>The anchored place of the parameters holder when shown.</summary>
    public Vector2 paramsPlace { get; set; }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        World.Singletons.Set<IRoomScreen>(this);
        World.Singletons.Set<IRatingRoomScreen>(this);
    }

    CountdownManager? IRatingRoomScreen.OwnerCountdown => ratingWaitingOwnerCOuntdown;

    public void Wire()
    {
        backButton?.OnClick.Subscribe(this, () => onTapBackButton(true));
        offerAIButton?.OnClick.Subscribe(this, onTapStartWithBot);
    }

    // ---- titles and texts ----

    public void SetRoomTitle(string text) { if (screenTitle is not null) screenTitle.Value = text ?? ""; }
    public void SetRoomSubtitle(string text) { if (screenSubtitle is not null) screenSubtitle.Value = text ?? ""; }
    public void SetupRatingFight()
    {
        SetRoomTitle("RATING FIGHT");
        MetaUIController.Instance?.RatingFightHide();
    }

    public void HideBackButton() => Widgets.Show(backButton, false);
    public void ShowBackButton() => Widgets.Show(backButton, true);

    public void ShowWaiting(GameLauncher.GameType gameType)
    {
        player0.status?.Show();
        if (player0.status is not null) player0.status.StatusState = UIPlayerStatus.Status.Waiting;
        var me = PlayerData.Instance;
        if (me is not null) showMasterStat(me.PlayerLevel, me.PlayerRatingFights, me.PlayerRatingWinFights);
        if (waitingText is not null)
            waitingText.Value = gameType switch
            {
                GameLauncher.GameType.Fast => "looking for\nan opponent",
                GameLauncher.GameType.Friend => "waiting for\na friend",
                _ => "",
            };
        if (gameType == GameLauncher.GameType.Fast) Widgets.Show(waitingSoldier, true);
        Widgets.Show(waitingWrapper, true);
    }

    public void HideWaiting()
    {
        Widgets.Show(waitingWrapper, false);
        Widgets.Show(waitingSoldier, false);
    }

    public void SetLocalPlayerName(bool isMaster)
    {
        var me = PlayerData.Instance;
        var slot = isMaster ? player0 : player1;
        if (me is null) return;
        SetName(isMaster ? 0 : 1, me.PlayerName);
        Paint(slot, me.SoldierColor);
    }

    public void SetName(int playerID, string playerName)
    {
        var slot = Slot(playerID);
        if (slot?.nameLabel is null) return;
        slot.nameLabel.Value = playerName ?? "";
        if (MainGameManager.instance is { } m && m.GameType != GameLauncher.GameType.Single)
            Paint(slot, playerID == 0 ? m.Player0Color : m.Player1Color);
        slot.status?.Show();
    }

    /// <summary>Paints a slot's colour band with a player's army colour.</summary>
    public void SetSlotColor(int playerID, SoldierColorList.SoldierColor color)
    {
        if (Slot(playerID) is { } slot) Paint(slot, color);
    }

    public void showMasterStat(int level, int allFights, int winFights) => SetStat(player0, allFights, winFights);
    public void ShowClientStat(int level, int allFights, int winFights) => SetStat(player1, allFights, winFights);

    /// <summary>The statistics text: the fights line, and the win rate once there are 3 fights.</summary>
    public static string StatText(int allFights, int winFights)
    {
        string first = allFights == 0 ? "no rating fights yet" : string.Format(CultureInfo.InvariantCulture, "{0} fights", allFights);
        string second = allFights >= 3 ? "win rate " + PlayerData.CalculateWinRate(allFights, winFights) : "";
        return first + "\n" + second;
    }

    private static void SetStat(RoomSlot slot, int allFights, int winFights)
    {
        if (slot.stat is not null) slot.stat.Value = StatText(allFights, winFights);
        Widgets.Show(slot.stat, true);
    }

    public void SetDataText(string text)
    {
        dataLines.Add(text ?? "");
        if (dataText is not null) dataText.Value = string.Join("\n", dataLines);
    }

    // ---- fractions and parameters ----

    public void ChangeFraction(int playerID, FightData.Fraction fraction)
    {
        var slot = Slot(playerID);
        if (slot is null) return;
        if (slot.fractionImage is not null)
        {
            slot.fractionImage.SpriteName = UiTheme.Circle;
            slot.fractionImage.Color = FractionColor(fraction);
        }
        if (slot.fractionName is not null) slot.fractionName.Value = FractionTitle(fraction);
    }

    public static string FractionTitle(FightData.Fraction f) => f switch
    {
        FightData.Fraction.Rome => "ROME",
        FightData.Fraction.Sparta => "SPARTA",
        FightData.Fraction.Barbarians => "BARBARIANS",
        _ => "",
    };

    private static Color FractionColor(FightData.Fraction f) => f switch
    {
        FightData.Fraction.Rome => Color.FromBytes(168, 40, 36),
        FightData.Fraction.Sparta => Color.FromBytes(196, 130, 40),
        _ => Color.FromBytes(70, 110, 60),
    };

    public void SetupBattleParams()
    {
        StopRoutine(paramsRoutine);
        paramsRoutine = StartRoutine(BattleParamsThenFractions());
    }

    private IEnumerator BattleParamsThenFractions()
    {
        ShowBattleParams();
        yield return Wait.Seconds(1);
        ShowFractions();
    }

    public void ShowBattleParams()
    {
        var m = MainGameManager.instance;
        if (mapName is not null) mapName.Value = LevelManager.MapNameByID(m?.MapID ?? -1);
        if (goldValue is not null) goldValue.Value = (m?.BattleSize ?? 0).ToString(CultureInfo.InvariantCulture);
        if (paramsHolder is null) return;
        paramsHolder.SceneObject.SetActive(true);
        StartRoutine(Appear(0.5f, t =>
        {
            paramsHolder.AnchoredPosition = paramsPlace + new Vector2(0, -5 * (1 - t));
            if (paramsImage is not null) paramsImage.Color = paramsImage.Color.WithAlpha(t * 0.92f);
        }));
    }

    public void ShowFractions()
    {
        bool animated = MainGameManager.instance?.GameType != GameLauncher.GameType.Rating;
        int local = MainGameManager.instance?.playerID ?? 0;
        // The arrows only where the match still takes a change: in a rating room. Elsewhere the
        // fractions are fixed by the master's draw before the emblems show.
        bool changeable = MainGameManager.instance?.GameType == GameLauncher.GameType.Rating;
        RoomFractionAppear(player0, !animated, withChanger: changeable && local == 0);
        RoomFractionAppear(player1, !animated, withChanger: changeable && local == 1);
    }

    public void ShowLeftFraction(bool withChanger) => RoomFractionAppear(player0, true, withChanger);
    public void ShowRightFraction(bool withChanger) => RoomFractionAppear(player1, true, withChanger);

    public void HideFractionChangers()
    {
        Widgets.Show(player0.fractionChanger, false);
        Widgets.Show(player1.fractionChanger, false);
    }

    private void RoomFractionAppear(RoomSlot slot, bool immediately, bool withChanger)
    {
        if (slot.fractionHolder is not { } holder) return;
        holder.SceneObject.SetActive(true);
        Widgets.Show(slot.fractionChanger, withChanger);
        if (immediately)
        {
            holder.Scale = Vector2.One;
            return;
        }
        var img = slot.fractionImage;
        StartRoutine(Appear(0.25f, t =>
        {
            holder.Scale = new Vector2(5 + (1 - 5) * t);
            if (img is not null) img.Color = img.Color.WithAlpha(t);
        }));
    }

    /// <summary>The local player's fraction arrows: up steps back, down forward, wrapping over the three.</summary>
    public void FractionChanger(bool isUp)
    {
        var m = MainGameManager.instance;
        if (m is null) return;
        int id = m.playerID;
        if (id is not (0 or 1)) return;
        int current = (int)(id == 0 ? m.Player0Fraction : m.Player1Fraction);
        int next = ((current + (isUp ? -1 : 1)) % 3 + 3) % 3;
        m.FractionUpdate(id, next);
    }

    // Elapsed grows by the frame time; the last frame applies t = 1.
    private IEnumerator Appear(float duration, Action<float> apply)
    {
        float elapsed = 0;
        while (true)
        {
            bool over = elapsed > duration;
            apply(Math.Clamp(elapsed / duration, 0, 1));
            if (over) yield break;
            yield return null;
            elapsed += World.Time.DeltaTime;
        }
    }

    // ---- bot offer ----

    public void ShowAIWrapper() => MetaUIController.Instance?.showScreen(offerAICanvas, offerAIGroup, 1f);
    public void HideAIWrapper() => MetaUIController.Instance?.hideScreen(offerAICanvas, offerAIGroup, 0.35f);

    public void onTapStartWithBot()
    {
        startSinglePlayer();
        if (StartTraining is { } start) start();
        else
        {
            var launcher = GameLauncher.Instance;
            if (launcher is null) return;
            // The lone player leaves the shared room for a training session of his own.
            _ = TrainingFromRoom(launcher);
        }
    }

    /// <summary>What the bot offer starts (the training flow); when unset, a training fight from the room.</summary>
    public Action? StartTraining { get; set; }

    private static async Task TrainingFromRoom(GameLauncher launcher)
    {
        await launcher.Shutdown();
        await launcher.StartSinglePlayerFight(false);
    }

    public void startSinglePlayer()
    {
        HideBackButton();
        HideAIWrapper();
        HideWaiting();
        tipController?.HideTips();
        if (player1.nameLabel is not { } label) return;
        label.Color = label.Color.WithAlpha(0);
        label.Value = "Bot Coach";
        StartRoutine(Appear(0.5f, t => label.Color = label.Color.WithAlpha(t)));
    }

    // ---- rating waiting banner ----

    public void RatingWaitingShow(bool isOwner)
    {
        if (ratingWaitingRow1 is not null)
        {
            var r = ratingWaitingRow1.RectTransform;
            r.AnchorMin = new Vector2(isOwner ? 0 : 0.325f, r.AnchorMin.Y);
            ratingWaitingRow1.Value = isOwner ? "You can close screen/game." : " seconds left";
        }
        if (ratingWaitingRow2 is not null)
            ratingWaitingRow2.Value = isOwner
                ? "When the opponent joins, we'll let you know.\nAs creator of this fight you will have 2 min to join or the game will close and you will lose 20 gold."
                : "If the creator of the game does not enter, then the game will close and you will receive 20 gold as a reward.";
        Widgets.Show(ratingWaitingRight, true);
    }

    public void OwnerWaitingStart()
    {
        if (ratingWaitingOwnerCOuntdown is { } c) StartRoutine(c.Countdown(null, false));
    }

    public void OwnerWaitingStop() => ratingWaitingOwnerCOuntdown?.Hide();
    public void RatingWaitingHide() => Widgets.Show(ratingWaitingRight, false);

    // ---- leaving ----

    public void onTapBackButton(bool skipConfirm)
    {
        var m = MainGameManager.instance;
        var launcher = GameLauncher.Instance;
        if (skipConfirm && m is not null && (PlayerManager.Instance?.allPlayers.Count ?? 0) <= 1
            && m.GameType == GameLauncher.GameType.Rating
            && m.Runner?.SessionInfo?.Name is { } session && session != OwnRatingGameId)
        {
            roomConfirmUI?.ShowConfirmUI();
            return;
        }
        _ = launcher?.Shutdown();
        tipController?.HideTips();
        var meta = MetaUIController.Instance;
        if (launcher?.currentGameType == GameLauncher.GameType.Rating) meta?.RoomReturnToRating();
        else meta?.RoomReturnToMainMenu();
        UIReset();
    }

    public void UIReset()
    {
        Widgets.Show(backButton, true);
        SetRoomSubtitle("");
        dataLines.Clear();
        if (dataText is not null) dataText.Value = "";
        foreach (var slot in new[] { player0, player1 })
        {
            if (slot.nameLabel is not null) slot.nameLabel.Value = "";
            if (slot.stat is not null) slot.stat.Value = "";
            Widgets.Show(slot.fractionChanger, false);
            Widgets.Show(slot.fractionHolder, false);
            if (slot.fractionImage is not null) slot.fractionImage.SpriteName = null;
            if (slot.colorBand is not null) slot.colorBand.Color = UiTheme.ButtonQuiet;
        }
        if (player1.nameLabel is not null) player1.nameLabel.Color = player1.nameLabel.Color.WithAlpha(1);
        if (mapName is not null) mapName.Value = "";
        if (goldValue is not null) goldValue.Value = "";
        HideWaiting();
        player1.status?.Hide();
        Widgets.Show(paramsHolder, false);
        StopRoutine(paramsRoutine);
        roomConfirmUI?.Clear();
        MetaUIController.Instance?.hideScreen(offerAICanvas, offerAIGroup, 0);
        if (offerAIGroup is not null) offerAIGroup.Alpha = 0;
        RatingWaitingHide();
    }

    // ---- the match's hooks ----

    void IRoomScreen.SetTitle(string title) => SetRoomTitle(title);
    void IRoomScreen.SetSubtitle(string subtitle) => SetRoomSubtitle(subtitle);
    void IRoomScreen.ShowRoomLoading() => roomLoading?.ShowScreen();
    void IRoomScreen.HideRoomLoading() => MetaUIController.Instance?.HideRoomLoading();
    void IRoomScreen.ClearRoomLoading() => roomLoading?.Clear();
    void IRoomScreen.ShowRoom() => MetaUIController.Instance?.ShowRoom();
    void IRoomScreen.HideRoom() => MetaUIController.Instance?.HideRoom();
    void IRoomScreen.HideTips() => tipController?.HideTips();
    void IRoomScreen.ShowFailConnect(string text) => roomLoading?.ShowFailConnect(text);
    void IRoomScreen.SetDataLine(string text) => SetDataText(text);

    void IRoomScreen.ShowClientStat()
    {
        if (PlayerData.Instance is { } me) ShowClientStat(me.PlayerLevel, me.PlayerRatingFights, me.PlayerRatingWinFights);
    }

    void IRoomScreen.SetSlotName(int slot, string name) => SetName(slot, name);

    void IRoomScreen.SetSlotProfile(int slot, PublicProfile.NetworkPublicProfile profile)
    {
        if (slot == 0) showMasterStat(profile.Level, profile.RatingFights, profile.RatingWinFights);
        else if (slot == 1) ShowClientStat(profile.Level, profile.RatingFights, profile.RatingWinFights);
    }

    void IRoomScreen.SetSlotStatus(int slot, RoomSlotStatus status)
    {
        var badge = Slot(slot)?.status;
        if (badge is null) return;
        badge.Show();
        badge.StatusState = status switch
        {
            RoomSlotStatus.Ready => UIPlayerStatus.Status.Ready,
            RoomSlotStatus.Left => UIPlayerStatus.Status.Left,
            RoomSlotStatus.SendGold => UIPlayerStatus.Status.SendGold,
            RoomSlotStatus.Offline => UIPlayerStatus.Status.Offline,
            _ => UIPlayerStatus.Status.Waiting,
        };
    }

    void IRoomScreen.SetupBattleParams(int battleSize, int mapID, FightData.Fraction localFraction)
    {
        if (MainGameManager.instance is { IsSinglePeer: true } m)
        {
            // Training: the right side is the bot.
            SetName(0, PlayerData.Instance?.PlayerName ?? "");
            Paint(player0, PlayerData.Instance?.SoldierColor ?? SoldierColorList.SoldierColor.red);
            if (player1.nameLabel is { Value.Length: 0 } l) l.Value = "Bot Coach";
            Paint(player1, m.AIcolor);
            // Both sides of a training fight are ready once its parameters are drawn (also after FIGHT THE BOT).
            ((IRoomScreen)this).SetSlotStatus(0, RoomSlotStatus.Ready);
            ((IRoomScreen)this).SetSlotStatus(1, RoomSlotStatus.Ready);
        }
        SetupBattleParams();
    }

    void IRoomScreen.FriendGameHandleError(string text) => MetaUIController.Instance?.FriendGameHandleError(text);

    // ---- helpers ----

    private RoomSlot? Slot(int id) => id switch { 0 => player0, 1 => player1, _ => null };

    private static void Paint(RoomSlot slot, SoldierColorList.SoldierColor color)
    {
        slot.ColorShown = color;
        if (slot.colorBand is null) return;
        var c = SoldierColorList.SoldierColorToColor(color);
        slot.colorBand.Color = new Color(c.X, c.Y, c.Z, 1);
    }
}
