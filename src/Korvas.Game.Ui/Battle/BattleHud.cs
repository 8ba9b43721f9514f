/*
 * Builds four separate canvases in Awake and from then on only enables, fades or refills them.
 * Update polls the match state each frame for the plan and battle parts, while the menu button,
 * pause background and menu change through events, taps and calls. Opening the menu hides the menu
 * button and asks MatchClock for a pause if this peer controls the clock; closing it reverses
 * both. The menu button's canvas thus doubles as state: it decides whether the speed buttons show
 * and whether ToggleMenu may open the menu.
 */
using System.Globalization;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Tweens;
using Korvas.Engine.UI;
using Korvas.Game.Events;
using Korvas.Game.Match;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// The battle screen's own interface: the menu button in the corner and the pause menu it opens (with
/// the way back to the main menu), the plan phase's ready button and countdowns, and the squads left
/// on each side. Each part shows as the match's state says.
/// </summary>
public sealed class BattleHud : Behaviour
{
    /// <summary>
    /// Used when the background is built and set again by ShowMenu, because SetBackgroudColor can
    /// change the colour in between.
    /// </summary>
    public static readonly Color PauseBackgroundColor = new(0.06f, 0, 0.06f, 0.95f);
    public const float FadeInSeconds = 0.15f;
    public const float FadeOutSeconds = 0.1f;

    public Canvas MenuButtonCanvas = null!;
    public Canvas MenuCanvas = null!;
    public CanvasGroup MenuGroup = null!;
    public Canvas BackgroundCanvas = null!;
    public CanvasGroup BackgroundGroup = null!;
    public Image BackgroundImage = null!;
    public Canvas PlanCanvas = null!;

    private Button readyButton = null!;
    private Text planTimerLabel = null!;
    private Text battleTimerLabel = null!;
    private Text squadsLabel = null!;
    private Text tipLabel = null!;
    private Text resultLabel = null!;
    private Text menuTitle = null!;
    private Text menuNote = null!;
    private RectTransform speedRow = null!;
    /// <summary>
    /// Button i stands for speed i in MatchClock.SpeedTexts, and UpdateSpeedRow compares that index
    /// with the clock's SpeedIndex.
    /// </summary>
    private readonly List<(Button Button, Image Image)> speedButtons = new();

    public static BattleHud? Instance => World.Current?.Singletons.Get<BattleHud>();

    /// <summary>The squad count ("Squads 5 : 4", or the plan's prompt) is on the screen.</summary>
    public bool SquadsCountShown => PlanCanvas.Enabled && squadsLabel.SceneObject.ActiveSelf;

    /// <summary>The pause menu is open.</summary>
    public bool IsMenuShown => MenuCanvas.Enabled;

    public const string PausedTitle = "Paused";
    public const string PausedNote = "The battle is stopped";
    public const string MenuTitle = "Menu";
    public const string RunningNote = "The battle goes on";

    /// <summary>The pause menu's title and the line under it.</summary>
    public (string Title, string Note) MenuTexts => (menuTitle.Value, menuNote.Value);

    /// <summary>
    /// Building here rather than in Start means the canvas and label fields are filled before this
    /// object subscribes to events or updates.
    /// </summary>
    protected override void Awake()
    {
        World.Singletons.Set(this);
        Build();
    }

    /// <summary>
    /// PlayStateEnd takes away only the menu button, and with it the speed row and the way to open
    /// the menu. BattleToEntry closes the pause menu as well.
    /// </summary>
    protected override void Start()
    {
        var events = EventManager.Of(World);
        events.RoomToPlanSwitched.Subscribe(this, ShowMenuButton);
        events.BattleToEntry.Subscribe(this, HideAll);
        events.PlayStateEnd.Subscribe(this, HideMenuButton);
    }

    /// <summary>
    /// The canvases are root objects kept across scene loads, so they do not go with this object.
    /// The null check covers any that were not built.
    /// </summary>
    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        foreach (var c in new[] { MenuButtonCanvas, MenuCanvas, BackgroundCanvas, PlanCanvas })
            if (c != null) World.Destroy(c.SceneObject);
    }

    protected override void Update()
    {
        var plan = PlanStateController.Instance;
        var m = MainGameManager.Instance;
        var state = MainGameManager.CurrentPlayState;
        // The states joined by "or" form one pattern, so the null check applies to all four of
        // them. The m! further down relies on this.
        bool inMatch = m is not null && state is MainGameManager.PlayState.PLAN or MainGameManager.PlayState.BattleTimer or MainGameManager.PlayState.BATTLE or MainGameManager.PlayState.END;
        PlanCanvas.Enabled = inMatch;
        // Runs before the early return so that the speed row is also hidden outside a match.
        UpdateSpeedRow();
        // Without a PlanStateController the canvas may be on, but its labels keep their last
        // state.
        if (!inMatch || plan is null) return;
        readyButton.SceneObject.SetActive(plan.IsShown(PlanPanel.ReadyButton));
        planTimerLabel.SceneObject.SetActive(plan.IsShown(PlanPanel.PlanTimer));
        if (plan.IsShown(PlanPanel.PlanTimer)) planTimerLabel.Value = plan.PlanTimer.LabelText;
        battleTimerLabel.SceneObject.SetActive(plan.IsShown(PlanPanel.BattleTimer));
        if (plan.IsShown(PlanPanel.BattleTimer)) battleTimerLabel.Value = plan.BattleTimer.LabelText;
        tipLabel.SceneObject.SetActive(plan.IsShown(PlanPanel.TipWaiting));
        // Puts the local player's count first. If player 0 has 5 squads and player 1 has 4, player
        // 1 reads "Squads 4 : 5". Any id other than 0 is taken as player 1.
        string own = m!.PlayerID == 0 ? m.Player0SquadsCount.ToString(CultureInfo.InvariantCulture) : m.Player1SquadsCount.ToString(CultureInfo.InvariantCulture);
        string other = m.PlayerID == 0 ? m.Player1SquadsCount.ToString(CultureInfo.InvariantCulture) : m.Player0SquadsCount.ToString(CultureInfo.InvariantCulture);
        // The other side's count waits for the battle, as its squads do.
        squadsLabel.SceneObject.SetActive(state != MainGameManager.PlayState.BattleTimer);
        // Only PLAN shows the prompt; the counts stay up through BATTLE and END.
        squadsLabel.Value = state == MainGameManager.PlayState.PLAN ? "Place your squads" : "Squads " + own + " : " + other;
        // Without the end screen (a fight opened straight from the command line) the result is said here.
        bool result = state == MainGameManager.PlayState.END && World.Singletons.Get<IEndScreen>() is null && m.EndResult is not null;
        resultLabel.SceneObject.SetActive(result);
        // Any end result other than Fail reads as a victory.
        if (result) resultLabel.Value = m.EndResult == EndGameResult.Fail ? "Defeat" : "Victory!";
    }

    public void ShowMenuButton() => MenuButtonCanvas.Enabled = true;

    /// <summary>The speed buttons show in a fight on one peer, the one in force lit.</summary>
    private void UpdateSpeedRow()
    {
        var clock = MatchClock.Of(World);
        // The pattern fails on a null clock, so shown also guarantees the clock used in the loop
        // below.
        bool shown = clock is { CanControl: true } && MainGameManager.CurrentPlayState is MainGameManager.PlayState.BattleTimer or MainGameManager.PlayState.BATTLE or MainGameManager.PlayState.PLAN;
        // Opening the menu disables MenuButtonCanvas, so the speed row goes away with the menu
        // button while the menu is open.
        speedRow.SceneObject.SetActive(shown && MenuButtonCanvas.Enabled);
        if (!shown) return;
        for (int i = 0; i < speedButtons.Count; i++)
            speedButtons[i].Image.Color = i == clock!.SpeedIndex ? new Color(0.96f, 0.65f, 0f) : new Color(0.3f, 0.25f, 0.2f, 0.9f);
    }

    /// <summary>A speed button or key: the clock runs at the speed with this index.</summary>
    public void SetSpeed(int index)
    {
        // Ignored without a clock this peer controls, so a key press cannot change the speed of a
        // match against another person. The lit button follows on the next Update.
        if (MatchClock.Of(World) is { CanControl: true } clock) clock.SpeedIndex = index;
    }

    public void HideMenuButton() => MenuButtonCanvas.Enabled = false;

    /// <summary>
    /// The canvas is enabled before the fade, since it starts disabled with an alpha of 0 and the
    /// fade alone would show nothing.
    /// </summary>
    public void ShowBackground()
    {
        BackgroundCanvas.Enabled = true;
        BackgroundGroup.FadeTo(1, FadeInSeconds);
    }

    /// <summary>
    /// The canvas is disabled only when the fade completes; doing it at once would cut the fade
    /// off.
    /// </summary>
    public void HideBackgroud() => BackgroundGroup.FadeTo(0, FadeOutSeconds, onComplete: () => BackgroundCanvas.Enabled = false);

    public void SetBackgroudColor(Color color) => BackgroundImage.Color = color;

    public void ShowMenuElements()
    {
        MenuCanvas.Enabled = true;
        MenuGroup.FadeTo(1, FadeInSeconds);
    }

    /// <summary>
    /// IsMenuShown stays true until the fade completes, as it reads this canvas.
    /// </summary>
    public void HideMenuElements() => MenuGroup.FadeTo(0, FadeOutSeconds, onComplete: () => MenuCanvas.Enabled = false);

    /// <summary>The menu button: pauses the commands and offers the way out.</summary>
    public void ShowMenu()
    {
        HideMenuButton();
        SquadTablet.Instance?.Deselect();
        // On one peer the menu stops the battle; against a person it cannot, and says so.
        var clock = MatchClock.Of(World);
        // False both without a clock and when this peer may not control it; either way the menu
        // says that the battle goes on.
        bool stops = clock is { CanControl: true };
        // Writes false as well as true, so a pause asked for earlier does not remain when the
        // clock cannot be controlled.
        if (clock is not null) clock.PauseAsked = stops;
        menuTitle.Value = stops ? PausedTitle : MenuTitle;
        menuNote.Value = stops ? PausedNote : RunningNote;
        SetBackgroudColor(PauseBackgroundColor);
        ShowBackground();
        ShowMenuElements();
    }

    /// <summary>
    /// The pause ends and the menu button returns at once, while the background and the panel are
    /// still fading out.
    /// </summary>
    public void HideMenu()
    {
        if (MatchClock.Of(World) is { } clock) clock.PauseAsked = false;
        ShowMenuButton();
        HideBackgroud();
        HideMenuElements();
    }

    /// <summary>Esc on the desktop: opens the menu, or closes it when open.</summary>
    public void ToggleMenu()
    {
        // After the end neither opening nor closing is allowed. Otherwise the menu opens only
        // while its button is on, so the key does nothing outside a battle.
        if (MainGameManager.CurrentPlayState == MainGameManager.PlayState.END) return;
        if (IsMenuShown) HideMenu();
        else if (MenuButtonCanvas.Enabled) ShowMenu();
    }

    /// <summary>A tap on the pause background closes the menu, unless the battle has ended.</summary>
    public void OnPauseBackgroundTap()
    {
        if (MainGameManager.CurrentPlayState == MainGameManager.PlayState.END) return;
        HideMenu();
    }

    /// <summary>
    /// Stops the timers before leaving the match, and reads the play state first because the plan
    /// timer is cancelled only in PLAN. It fades the menu parts out itself instead of calling
    /// HideMenu, which would bring the menu button back.
    /// </summary>
    public void BattleToMainMenu()
    {
        var plan = PlanStateController.Instance;
        if (MainGameManager.CurrentPlayState == MainGameManager.PlayState.PLAN)
            plan?.CancelPlanTimer(false);
        plan?.StopBattleTimer();
        MainGameManager.Instance?.Leave();
        EventManager.Of(World).OnPlanToMenuSwitch();
        HideBackgroud();
        HideMenuElements();
        // The routine is started on the LevelManager, so it belongs to that object and not to this
        // HUD. The camera changes right after the start, without waiting for the routine to
        // finish.
        if (LevelManager.Instance is { } levels) levels.StartRoutine(levels.GoFromBattleToLobby());
        CamerasManager.Instance?.ChangeToEntryCamera();
    }

    /// <summary>
    /// Switches off at once without fades, and lifts a pause left by an open menu. PlanCanvas is
    /// left to Update, which follows the play state.
    /// </summary>
    private void HideAll()
    {
        if (MatchClock.Of(World) is { } clock) clock.PauseAsked = false;
        HideMenuButton();
        MenuCanvas.Enabled = false;
        BackgroundCanvas.Enabled = false;
    }

    /// <summary>
    /// All four canvases start off. Labels without fixed text are created empty and filled by
    /// Update.
    /// </summary>
    private void Build()
    {
        var gold = new Color(0.96f, 0.65f, 0f);
        MenuButtonCanvas = BattleUi.Canvas(World, "battle_menu_button", 30, on: false);
        BattleUi.Button("menu_button", MenuButtonCanvas.RectTransform, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(110, 44), "Menu", 18, gold, ShowMenu);
        // The row is 4 * 58 = 232 wide, room for four buttons of 54 with gaps of 4.
        speedRow = BattleUi.Rect("speed", MenuButtonCanvas.RectTransform, new Vector2(1, 1), new Vector2(-140, -16), new Vector2(4 * 58, 44));
        for (int i = 0; i < MatchClock.SpeedTexts.Count; i++)
        {
            // A for loop has one i shared by all its passes, so a lambda using i itself would send
            // the final count from every button. The copy gives each button its own index.
            int index = i;
            var (b, img, _) = BattleUi.Button("speed_" + i, speedRow, new Vector2(0, 1), new Vector2(i * 58, 0), new Vector2(54, 44), MatchClock.SpeedTexts[i], 17, gold, () => SetSpeed(index));
            speedButtons.Add((b, img));
        }

        BackgroundCanvas = BattleUi.Canvas(World, "pause_background", 40, on: false);
        BackgroundGroup = BackgroundCanvas.SceneObject.AddComponent<CanvasGroup>();
        // Starts transparent so that the first ShowBackground fades in from nothing. The menu's
        // group is set up the same way.
        BackgroundGroup.Alpha = 0;
        var bg = BattleUi.Fill("background", BackgroundCanvas.RectTransform);
        BackgroundImage = BattleUi.Image(bg, PauseBackgroundColor, raycast: true);
        // The whole background acts as a button, so a tap outside the panel closes the menu.
        var bgButton = bg.SceneObject.AddComponent<Button>();
        bgButton.OnClick.Subscribe(bgButton, OnPauseBackgroundTap);

        MenuCanvas = BattleUi.Canvas(World, "pause_menu", 41, on: false);
        MenuGroup = MenuCanvas.SceneObject.AddComponent<CanvasGroup>();
        MenuGroup.Alpha = 0;
        var panel = BattleUi.Rect("menu", MenuCanvas.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 250));
        // The panel takes raycasts so that a tap between its buttons lands on the panel and not on
        // the background, which would close the menu.
        BattleUi.Image(panel, new Color(0.16f, 0.12f, 0.09f, 0.96f), raycast: true, rounded: true);
        menuTitle = BattleUi.Text(BattleUi.Rect("title", panel, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(320, 40)), PausedTitle, 30, Color.White, bold: true);
        menuNote = BattleUi.Text(BattleUi.Rect("note", panel, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(320, 26)), PausedNote, 17, new Color(0.85f, 0.8f, 0.7f));
        BattleUi.Button("resume", panel, new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(260, 56), "Back to battle", 20, gold, HideMenu);
        BattleUi.Button("leave", panel, new Vector2(0.5f, 1), new Vector2(0, -156), new Vector2(260, 56), "Leave to main menu", 20, new Color(0.85f, 0.4f, 0.3f), BattleToMainMenu);

        PlanCanvas = BattleUi.Canvas(World, "battle_hud", 5, on: false);
        var root = PlanCanvas.RectTransform;
        (readyButton, _, _) = BattleUi.Button("ready", root, new Vector2(1, 0), new Vector2(-16, 186), new Vector2(180, 60), "To battle!", 22, gold,
            () => PlanStateController.Instance?.PlayerReadyToBattle());
        planTimerLabel = BattleUi.Text(BattleUi.Rect("plan_timer", root, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(200, 50)), "", 34, Color.White, bold: true);
        battleTimerLabel = BattleUi.Text(BattleUi.Rect("battle_timer", root, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(300, 120)), "", 80, gold, bold: true);
        squadsLabel = BattleUi.Text(BattleUi.Rect("squads", root, new Vector2(0, 1), new Vector2(16, -16), new Vector2(320, 36)), "", 22, Color.White, TextAlignment.MiddleLeft, bold: true);
        resultLabel = BattleUi.Text(BattleUi.Rect("result", root, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(600, 120)), "", 84, gold, bold: true);
        // Hidden from the start because Update does not reach this label until there is a match
        // and a PlanStateController.
        resultLabel.SceneObject.SetActive(false);
        tipLabel = BattleUi.Text(BattleUi.Rect("tip", root, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(600, 36)), "Waiting for the enemy to place his army", 20, Color.White);
    }
}
