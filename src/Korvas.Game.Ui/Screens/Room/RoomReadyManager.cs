/*
 * Runs the waiting room before a fight: it writes names, colours, statistics, fractions and the
 * map into the widgets and handles leaving or switching to a bot fight. The match drives it
 * through IRoomScreen, whose explicit members forward to the methods here or to the loading screen
 * and MetaUIController, while Wire connects the back and bot-offer buttons. Player id 0 is the
 * left slot and 1 the right. The widgets themselves hold what is shown, so UIReset has to blank
 * them before the room is used again. Timed entrances are routines built on Appear, and only the
 * parameters sequence keeps a handle with which to stop it.
 */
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
    /// <summary>
    /// Kept as separate lines because DataText is rebuilt from the whole list on each addition;
    /// only UIReset empties it.
    /// </summary>
    private readonly List<string> dataLines = new();
    /// <summary>
    /// Handle of the parameters-then-fractions sequence, so that a second start or a reset can stop
    /// it during its one-second pause.
    /// </summary>
    private Routine? paramsRoutine;

    public static RoomReadyManager? Instance => World.Current?.Singletons.Get<RoomReadyManager>();

    public Text? ScreenTitle { get; set; }
    public Text? ScreenSubtitle { get; set; }
    public Button? BackButton { get; set; }
    public RoomSlot Player0 { get; } = new();
    public RoomSlot Player1 { get; } = new();
    public UIPlayerStatus? UiPlayerStatus0 => Player0.Status;
    public UIPlayerStatus? UiPlayerStatus1 => Player1.Status;
    public Image? Player0FractionImage => Player0.FractionImage;
    public Image? Player1FractionImage => Player1.FractionImage;
    public Text? Player0stat => Player0.Stat;
    public Text? Player1stat => Player1.Stat;

    public RectTransform? RatingWaitingRight { get; set; }
    public Text? RatingWaitingRow1 { get; set; }
    public Text? RatingWaitingRow2 { get; set; }
    public CountdownManager? RatingWaitingOwnerCountdown { get; set; }
    public RectTransform? WaitingSoldier { get; set; }
    public RectTransform? WaitingWrapper { get; set; }
    public Text? WaitingText { get; set; }
    public RectTransform? ParamsHolder { get; set; }
    public Image? ParamsImage { get; set; }
    public Text? MapName { get; set; }
    public Text? GoldValue { get; set; }
    public RoomConfirmUI? RoomConfirmUI { get; set; }
    public Canvas? OfferAICanvas { get; set; }
    public CanvasGroup? OfferAIGroup { get; set; }
    public Button? OfferAIButton { get; set; }
    public Text? DataText { get; set; }
    public TipController? TipController { get; set; }
    public RoomLoadingUI? RoomLoading { get; set; }

    /// <summary>The rating fight this player created, if any (its room asks no confirmation to leave).</summary>
    public string? OwnRatingGameId { get; set; }

    /// <summary>The anchored place of the parameters holder when shown.</summary>
    public Vector2 ParamsPlace { get; set; }

    protected override void Awake()
    {
        // The same object goes in under three types: Instance looks up the class, and the
        // interface entries serve lookups by IRoomScreen or IRatingRoomScreen.
        World.Singletons.Set(this);
        World.Singletons.Set<IRoomScreen>(this);
        World.Singletons.Set<IRatingRoomScreen>(this);
    }

    CountdownManager? IRatingRoomScreen.OwnerCountdown => RatingWaitingOwnerCountdown;

    public void Wire()
    {
        BackButton?.OnClick.Subscribe(this, () => OnTapBackButton(true));
        OfferAIButton?.OnClick.Subscribe(this, OnTapStartWithBot);
    }

    // ---- titles and texts ----

    public void SetRoomTitle(string text) { if (ScreenTitle is not null) ScreenTitle.Value = text ?? ""; }
    public void SetRoomSubtitle(string text) { if (ScreenSubtitle is not null) ScreenSubtitle.Value = text ?? ""; }
    public void SetupRatingFight()
    {
        SetRoomTitle("RATING FIGHT");
        MetaUIController.Instance?.RatingFightHide();
    }

    public void HideBackButton() => Widgets.Show(BackButton, false);
    public void ShowBackButton() => Widgets.Show(BackButton, true);

    /// <summary>
    /// Takes the local player to be in slot 0: his own statistics go to the left side, and that
    /// badge is set to waiting.
    /// </summary>
    public void ShowWaiting(GameLauncher.GameType gameType)
    {
        Player0.Status?.Show();
        if (Player0.Status is not null) Player0.Status.StatusState = UIPlayerStatus.Status.Waiting;
        var me = PlayerData.Instance;
        if (me is not null) ShowMasterStat(me.PlayerLevel, me.PlayerRatingFights, me.PlayerRatingWinFights);
        // Other game types get an empty text, yet the wrapper is still shown. The soldier appears
        // for Fast alone and is not hidden for the rest, so a Friend wait after a Fast one relies
        // on HideWaiting in between.
        if (WaitingText is not null)
            WaitingText.Value = gameType switch
            {
                GameLauncher.GameType.Fast => "looking for\nan opponent",
                GameLauncher.GameType.Friend => "waiting for\na friend",
                _ => "",
            };
        if (gameType == GameLauncher.GameType.Fast) Widgets.Show(WaitingSoldier, true);
        Widgets.Show(WaitingWrapper, true);
    }

    public void HideWaiting()
    {
        Widgets.Show(WaitingWrapper, false);
        Widgets.Show(WaitingSoldier, false);
    }

    public void SetLocalPlayerName(bool isMaster)
    {
        var me = PlayerData.Instance;
        var slot = isMaster ? Player0 : Player1;
        if (me is null) return;
        // SetName may paint the band with the match's colour; the Paint after it replaces that
        // with the player's own colour, so the order matters.
        SetName(isMaster ? 0 : 1, me.PlayerName);
        Paint(slot, me.SoldierColor);
    }

    /// <summary>
    /// An id other than 0 or 1, or a slot without a name label, returns before the colour and the
    /// badge are touched.
    /// </summary>
    public void SetName(int playerID, string playerName)
    {
        var slot = Slot(playerID);
        if (slot?.NameLabel is null) return;
        slot.NameLabel.Value = playerName ?? "";
        // In single player the match's slot colours are not used; IRoomScreen.SetupBattleParams
        // paints both sides itself.
        if (MainGameManager.Instance is { } m && m.GameType != GameLauncher.GameType.Single)
            Paint(slot, playerID == 0 ? m.Player0Color : m.Player1Color);
        slot.Status?.Show();
    }

    /// <summary>Paints a slot's colour band with a player's army colour.</summary>
    public void SetSlotColor(int playerID, SoldierColorList.SoldierColor color)
    {
        if (Slot(playerID) is { } slot) Paint(slot, color);
    }

    public void ShowMasterStat(int level, int allFights, int winFights) => SetStat(Player0, allFights, winFights);
    public void ShowClientStat(int level, int allFights, int winFights) => SetStat(Player1, allFights, winFights);

    /// <summary>The statistics text: the fights line, and the win rate once there are 3 fights.</summary>
    public static string StatText(int allFights, int winFights)
    {
        // With 0 fights the first line says there are none; 2 fights give "2 fights" and an empty
        // second line; 3 fights add the win rate. The line break is there in each case, so the
        // label keeps its height of two lines.
        string first = allFights == 0 ? "no rating fights yet" : string.Format(CultureInfo.InvariantCulture, "{0} fights", allFights);
        string second = allFights >= 3 ? "win rate " + PlayerData.CalculateWinRate(allFights, winFights) : "";
        return first + "\n" + second;
    }

    private static void SetStat(RoomSlot slot, int allFights, int winFights)
    {
        if (slot.Stat is not null) slot.Stat.Value = StatText(allFights, winFights);
        Widgets.Show(slot.Stat, true);
    }

    public void SetDataText(string text)
    {
        dataLines.Add(text ?? "");
        if (DataText is not null) DataText.Value = string.Join("\n", dataLines);
    }

    // ---- fractions and parameters ----

    public void ChangeFraction(int playerID, FightData.Fraction fraction)
    {
        var slot = Slot(playerID);
        if (slot is null) return;
        if (slot.FractionImage is not null)
        {
            // The emblem is the same circle for each fraction; the tint and the name tell them
            // apart.
            slot.FractionImage.SpriteName = UiTheme.Circle;
            slot.FractionImage.Color = FractionColor(fraction);
        }
        if (slot.FractionName is not null) slot.FractionName.Value = FractionTitle(fraction);
    }

    public static string FractionTitle(FightData.Fraction f) => f switch
    {
        FightData.Fraction.Rome => "ROME",
        FightData.Fraction.Sparta => "SPARTA",
        FightData.Fraction.Barbarians => "BARBARIANS",
        _ => "",
    };

    /// <summary>
    /// Barbarians takes the last arm, as would a value outside the three, whereas FractionTitle
    /// gives such a value an empty name.
    /// </summary>
    private static Color FractionColor(FightData.Fraction f) => f switch
    {
        FightData.Fraction.Rome => Color.FromBytes(168, 40, 36),
        FightData.Fraction.Sparta => Color.FromBytes(196, 130, 40),
        _ => Color.FromBytes(70, 110, 60),
    };

    public void SetupBattleParams()
    {
        // A repeated call restarts the pause instead of leaving two sequences running, which would
        // reveal the fractions twice.
        StopRoutine(paramsRoutine);
        paramsRoutine = StartRoutine(BattleParamsThenFractions());
    }

    private IEnumerator BattleParamsThenFractions()
    {
        ShowBattleParams();
        // ShowBattleParams only starts its half-second entrance and returns, so this pause covers
        // that entrance and leaves a short gap before the emblems.
        yield return Wait.Seconds(1);
        ShowFractions();
    }

    public void ShowBattleParams()
    {
        var m = MainGameManager.Instance;
        // With no match the map id falls back to -1 and the battle size to 0, so both labels are
        // still written.
        if (MapName is not null) MapName.Value = LevelManager.MapNameByID(m?.MapID ?? -1);
        if (GoldValue is not null) GoldValue.Value = (m?.BattleSize ?? 0).ToString(CultureInfo.InvariantCulture);
        if (ParamsHolder is null) return;
        ParamsHolder.SceneObject.SetActive(true);
        StartRoutine(Appear(0.5f, t =>
        {
            // The holder starts 5 units off ParamsPlace on Y and ends exactly on it; at t = 0.5
            // the offset is -2.5. The image stops at 0.92 alpha, so it stays slightly see-through.
            ParamsHolder.AnchoredPosition = ParamsPlace + new Vector2(0, -5 * (1 - t));
            if (ParamsImage is not null) ParamsImage.Color = ParamsImage.Color.WithAlpha(t * 0.92f);
        }));
    }

    public void ShowFractions()
    {
        // A missing match compares as not Rating, so the emblems animate and no arrows show.
        bool animated = MainGameManager.Instance?.GameType != GameLauncher.GameType.Rating;
        int local = MainGameManager.Instance?.PlayerID ?? 0;
        // The arrows only where the match still takes a change: in a rating room. Elsewhere the
        // fractions are fixed by the master's draw before the emblems show.
        bool changeable = MainGameManager.Instance?.GameType == GameLauncher.GameType.Rating;
        RoomFractionAppear(Player0, !animated, withChanger: changeable && local == 0);
        RoomFractionAppear(Player1, !animated, withChanger: changeable && local == 1);
    }

    /// <summary>
    /// These two skip the entrance animation and leave the choice of arrows to the caller, unlike
    /// ShowFractions, which works both out from the game type and the local player's id.
    /// </summary>
    public void ShowLeftFraction(bool withChanger) => RoomFractionAppear(Player0, true, withChanger);
    public void ShowRightFraction(bool withChanger) => RoomFractionAppear(Player1, true, withChanger);

    public void HideFractionChangers()
    {
        Widgets.Show(Player0.FractionChanger, false);
        Widgets.Show(Player1.FractionChanger, false);
    }

    /// <summary>
    /// Reveals one slot's emblem and sets whether its arrows show. A slot without a holder is
    /// skipped altogether, arrows included.
    /// </summary>
    private void RoomFractionAppear(RoomSlot slot, bool immediately, bool withChanger)
    {
        if (slot.FractionHolder is not { } holder) return;
        holder.SceneObject.SetActive(true);
        Widgets.Show(slot.FractionChanger, withChanger);
        if (immediately)
        {
            // Written even without an animation, because the animated path starts the holder at
            // scale 5.
            holder.Scale = Vector2.One;
            return;
        }
        var img = slot.FractionImage;
        StartRoutine(Appear(0.25f, t =>
        {
            // Scale runs from 5 down to 1, so t = 0.5 gives 5 - 4 × 0.5 = 3. The alpha is applied
            // to the image's current colour, so a ChangeFraction call during the entrance keeps
            // its new tint.
            holder.Scale = new Vector2(5 + (1 - 5) * t);
            if (img is not null) img.Color = img.Color.WithAlpha(t);
        }));
    }

    /// <summary>The local player's fraction arrows: up steps back, down forward, wrapping over the three.</summary>
    public void FractionChanger(bool isUp)
    {
        var m = MainGameManager.Instance;
        if (m is null) return;
        int id = m.PlayerID;
        // Other ids have no slot of their own, so the tap changes nothing.
        if (id is not (0 or 1)) return;
        int current = (int)(id == 0 ? m.Player0Fraction : m.Player1Fraction);
        // The remainder in C# keeps the sign, so 3 is added before the second one: up from 0 gives
        // -1, then 2, and down from 2 gives 3, then 0. This takes the fractions to be numbered 0
        // to 2.
        int next = ((current + (isUp ? -1 : 1)) % 3 + 3) % 3;
        // The change is handed to the match and nothing is repainted here; the emblem follows when
        // ChangeFraction is called.
        m.FractionUpdate(id, next);
    }

    // Elapsed grows by the frame time; the last frame applies t = 1.
    private IEnumerator Appear(float duration, Action<float> apply)
    {
        // The duration must be above zero, as 0 / 0 on the first step would pass NaN to the
        // callback.
        float elapsed = 0;
        while (true)
        {
            // Decided before the callback runs, so the step that passes the duration is still
            // applied. With 0.25 s and frames of 0.1 s, elapsed goes 0, 0.1, 0.2, 0.3 and t goes
            // 0, 0.4, 0.8, 1.
            bool over = elapsed > duration;
            apply(Math.Clamp(elapsed / duration, 0, 1));
            if (over) yield break;
            yield return null;
            elapsed += World.Time.DeltaTime;
        }
    }

    // ---- bot offer ----

    public void ShowAIWrapper() => MetaUIController.Instance?.ShowScreen(OfferAICanvas, OfferAIGroup, 1f);
    public void HideAIWrapper() => MetaUIController.Instance?.HideScreen(OfferAICanvas, OfferAIGroup, 0.35f);

    public void OnTapStartWithBot()
    {
        // The room takes on its bot look first, whichever of the two ways below starts the fight.
        StartSinglePlayer();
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
        // Awaited because the same launcher runs both sessions: the shared one has to be closed
        // before the training one starts.
        await launcher.Shutdown();
        await launcher.StartSinglePlayerFight(false);
    }

    /// <summary>
    /// Changes only what the room shows: it clears away the waiting widgets and the back button and
    /// names the right side. Starting the fight is left to OnTapStartWithBot.
    /// </summary>
    public void StartSinglePlayer()
    {
        HideBackButton();
        HideAIWrapper();
        HideWaiting();
        TipController?.HideTips();
        if (Player1.NameLabel is not { } label) return;
        // Made transparent before the text changes, so the bot's name fades in rather than
        // flashing up at full strength first.
        label.Color = label.Color.WithAlpha(0);
        label.Value = "Bot Coach";
        StartRoutine(Appear(0.5f, t => label.Color = label.Color.WithAlpha(t)));
    }

    // ---- rating waiting banner ----

    public void RatingWaitingShow(bool isOwner)
    {
        if (RatingWaitingRow1 is not null)
        {
            var r = RatingWaitingRow1.RectTransform;
            // The creator's longer sentence starts at the left edge, the other player's short row
            // about a third of the way in. Y is copied over because the anchor is replaced as a
            // whole.
            r.AnchorMin = new Vector2(isOwner ? 0 : 0.325f, r.AnchorMin.Y);
            RatingWaitingRow1.Value = isOwner ? "You can close screen/game." : " seconds left";
        }
        if (RatingWaitingRow2 is not null)
            RatingWaitingRow2.Value = isOwner
                ? "When the opponent joins, we'll let you know.\nAs creator of this fight you will have 2 min to join or the game will close and you will lose 20 gold."
                : "If the creator of the game does not enter, then the game will close and you will receive 20 gold as a reward.";
        Widgets.Show(RatingWaitingRight, true);
    }

    public void OwnerWaitingStart()
    {
        // Countdown returns a sequence that advances only once StartRoutine has it. No handle is
        // kept, so OwnerWaitingStop goes through the countdown's own Hide.
        if (RatingWaitingOwnerCountdown is { } c) StartRoutine(c.Countdown(null, false));
    }

    public void OwnerWaitingStop() => RatingWaitingOwnerCountdown?.Hide();
    public void RatingWaitingHide() => Widgets.Show(RatingWaitingRight, false);

    // ---- leaving ----

    public void OnTapBackButton(bool skipConfirm)
    {
        var m = MainGameManager.Instance;
        var launcher = GameLauncher.Instance;
        // The prompt appears only if all of this holds: skipConfirm is true, at most one player is
        // present, the match is a rating fight, and its session name is known and differs from
        // OwnRatingGameId. Here true is the value that lets the prompt appear, and false, which
        // the prompt's confirm button passes, leaves at once. A missing PlayerManager counts as no
        // players.
        if (skipConfirm && m is not null && (PlayerManager.Instance?.AllPlayers.Count ?? 0) <= 1
            && m.GameType == GameLauncher.GameType.Rating
            && m.Runner?.SessionInfo?.Name is { } session && session != OwnRatingGameId)
        {
            RoomConfirmUI?.ShowConfirmUI();
            return;
        }
        _ = launcher?.Shutdown();
        TipController?.HideTips();
        var meta = MetaUIController.Instance;
        // Read after Shutdown has been called, so returning to the rating screen depends on the
        // launcher still holding the game type at this point.
        if (launcher?.CurrentGameType == GameLauncher.GameType.Rating) meta?.RoomReturnToRating();
        else meta?.RoomReturnToMainMenu();
        UIReset();
    }

    /// <summary>
    /// Brings the room back to its empty look. A widget that a fight writes to needs its reset
    /// here, or the next room opens with the old content.
    /// </summary>
    public void UIReset()
    {
        Widgets.Show(BackButton, true);
        SetRoomSubtitle("");
        dataLines.Clear();
        if (DataText is not null) DataText.Value = "";
        foreach (var slot in new[] { Player0, Player1 })
        {
            if (slot.NameLabel is not null) slot.NameLabel.Value = "";
            if (slot.Stat is not null) slot.Stat.Value = "";
            Widgets.Show(slot.FractionChanger, false);
            Widgets.Show(slot.FractionHolder, false);
            if (slot.FractionImage is not null) slot.FractionImage.SpriteName = null;
            if (slot.ColorBand is not null) slot.ColorBand.Color = UiTheme.ButtonQuiet;
        }
        // StartSinglePlayer fades this label in from transparent; full alpha is restored here so
        // that the next opponent's name can be seen.
        if (Player1.NameLabel is not null) Player1.NameLabel.Color = Player1.NameLabel.Color.WithAlpha(1);
        if (MapName is not null) MapName.Value = "";
        if (GoldValue is not null) GoldValue.Value = "";
        HideWaiting();
        // Only the right badge is hidden; the left one stays as it is until ShowWaiting, SetName
        // or SetSlotStatus touches it.
        Player1.Status?.Hide();
        Widgets.Show(ParamsHolder, false);
        // Without this, a sequence still in its pause would bring the fraction holders back after
        // they were hidden above.
        StopRoutine(paramsRoutine);
        RoomConfirmUI?.Clear();
        MetaUIController.Instance?.HideScreen(OfferAICanvas, OfferAIGroup, 0);
        if (OfferAIGroup is not null) OfferAIGroup.Alpha = 0;
        RatingWaitingHide();
    }

    // ---- the match's hooks ----

    void IRoomScreen.SetTitle(string title) => SetRoomTitle(title);
    void IRoomScreen.SetSubtitle(string subtitle) => SetRoomSubtitle(subtitle);
    void IRoomScreen.ShowRoomLoading() => RoomLoading?.ShowScreen();
    void IRoomScreen.HideRoomLoading() => MetaUIController.Instance?.HideRoomLoading();
    void IRoomScreen.ClearRoomLoading() => RoomLoading?.Clear();
    void IRoomScreen.ShowRoom() => MetaUIController.Instance?.ShowRoom();
    void IRoomScreen.HideRoom() => MetaUIController.Instance?.HideRoom();
    void IRoomScreen.HideTips() => TipController?.HideTips();
    void IRoomScreen.ShowFailConnect(string text) => RoomLoading?.ShowFailConnect(text);
    void IRoomScreen.SetDataLine(string text) => SetDataText(text);

    void IRoomScreen.ShowClientStat()
    {
        // Fills the right side from the local player's own record, so it suits a match in which he
        // is the client. Without player data the label is left alone.
        if (PlayerData.Instance is { } me) ShowClientStat(me.PlayerLevel, me.PlayerRatingFights, me.PlayerRatingWinFights);
    }

    void IRoomScreen.SetSlotName(int slot, string name) => SetName(slot, name);

    void IRoomScreen.SetSlotProfile(int slot, PublicProfile.NetworkPublicProfile profile)
    {
        // The master's numbers belong to the left slot and the client's to the right; a profile
        // for another slot is ignored.
        if (slot == 0) ShowMasterStat(profile.Level, profile.RatingFights, profile.RatingWinFights);
        else if (slot == 1) ShowClientStat(profile.Level, profile.RatingFights, profile.RatingWinFights);
    }

    void IRoomScreen.SetSlotStatus(int slot, RoomSlotStatus status)
    {
        var badge = Slot(slot)?.Status;
        if (badge is null) return;
        badge.Show();
        // Translates the match's status into the badge's own enum. A value without an arm falls
        // back to waiting, and FailGetGold cannot be reached from here.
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
        if (MainGameManager.Instance is { IsSinglePeer: true } m)
        {
            // Training: the right side is the bot.
            SetName(0, PlayerData.Instance?.PlayerName ?? "");
            // Painted explicitly, since SetName leaves the band alone in a single-player game.
            // Without player data the colour falls back to red. The bot's name below is written
            // only into an empty label, so one that StartSinglePlayer is already fading in is left
            // alone.
            Paint(Player0, PlayerData.Instance?.SoldierColor ?? SoldierColorList.SoldierColor.Red);
            if (Player1.NameLabel is { Value.Length: 0 } l) l.Value = "Bot Coach";
            Paint(Player1, m.AIcolor);
            // Both sides of a training fight are ready once its parameters are drawn (also after FIGHT THE BOT).
            ((IRoomScreen)this).SetSlotStatus(0, RoomSlotStatus.Ready);
            ((IRoomScreen)this).SetSlotStatus(1, RoomSlotStatus.Ready);
        }
        // The labels are filled from MainGameManager, which must hold the map and the battle size
        // by now.
        SetupBattleParams();
    }

    void IRoomScreen.FriendGameHandleError(string text) => MetaUIController.Instance?.FriendGameHandleError(text);

    // ---- helpers ----

    private RoomSlot? Slot(int id) => id switch { 0 => Player0, 1 => Player1, _ => null };

    private static void Paint(RoomSlot slot, SoldierColorList.SoldierColor color)
    {
        // Recorded before the band is checked, so the slot knows its colour even when it has no
        // band to paint.
        slot.ColorShown = color;
        if (slot.ColorBand is null) return;
        var c = SoldierColorList.SoldierColorToColor(color);
        // X, Y and Z serve as red, green and blue, and the alpha is set to 1 so the band is
        // opaque.
        slot.ColorBand.Color = new Color(c.X, c.Y, c.Z, 1);
    }
}
