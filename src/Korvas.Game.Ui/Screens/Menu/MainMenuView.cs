/*
 * Keeps the main menu's labels in step with the player's data and passes each tap on to the fight
 * launcher or another screen. Start subscribes one setter per kind of change and fills everything
 * through Refresh. Relayout first decides which buttons are visible, then places those that are.
 * Tap handlers are attached in two places: Wire takes most buttons, while SetupAtStart takes the
 * campaign, soldiers and Discord buttons behind the wired flag, because start-up may run it again.
 */
using System.Globalization;
using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>The hub between fights: the player's name, level, rating statistics and gold, and the ways into every fight.</summary>
public sealed class MainMenuView : Behaviour
{
    public static MainMenuView? Instance => World.Current?.Singletons.Get<MainMenuView>();

    public Button? CampaignButton { get; set; }
    public RectTransform? CampaignButtonRect => CampaignButton?.RectTransform;
    public Text? FastButtonTitle { get; set; }
    public Text? RatingButtonTitle { get; set; }
    public Button? FastButton { get; set; }
    public Button? RatingButton { get; set; }
    public Button? FriendButton { get; set; }
    public Button? TrainWithBotButton { get; set; }
    public Canvas? SelfCanvas { get; set; }
    public Text? PlayerName { get; set; }
    public Text? PlayerStat { get; set; }
    public Text? PlayerLevel { get; set; }
    public Text? GoldLabel { get; set; }
    public Image? ColorSwatch { get; set; }
    public Button? ProfileButton { get; set; }
    public Button? SettingsButton { get; set; }
    public Button? DiscordButton { get; set; }
    public Button? SoldiersButton { get; set; }
    public Button? ReplaysButton { get; set; }
    public RectTransform? TutorialWrap { get; set; }
    public RectTransform? AboutPanel { get; set; }
    public Dropdown? RegionDropdown { get; set; }

    /// <summary>The community page; a deployment setting.</summary>
    public string DiscordUrl { get; set; } = "https://discord.gg/korvas";

    /// <summary>The current campaign mission; 70 is the last, whose button keeps its small size.</summary>
    public Func<int> CurrentMission { get; set; } = () => 0;
    public bool BotLikePeopleEnabled { get; set; }
    /// <summary>
    /// Null means there is no campaign: Relayout then hides the campaign button and shows the about
    /// panel instead. Set it before Relayout runs, or call Relayout again afterwards.
    /// </summary>
    public Action? ShowCampaignScreen { get; set; }

    /// <summary>
    /// Guards the subscriptions in SetupAtStart and nothing else; the sizing and layout there are
    /// repeated on each run.
    /// </summary>
    private bool wired;

    protected override void Awake() => World.Singletons.Set(this);

    protected override void Start()
    {
        var events = EventManager.Of(World);
        events.PlayerNameChanged.Subscribe(this, SetPlayerName);
        events.PlayerRatingNumberChanged.Subscribe(this, PlayerStatChange);
        // Fights and wins share one line of text, so both events rebuild it with the same handler.
        events.PlayerWinFightsChanged.Subscribe(this, PlayerStatChange);
        events.PlayerLevelChanged.Subscribe(this, SetLevel);
        events.GoldChanged.Subscribe(this, SetGold);
        events.SoldierColorChanged.Subscribe(this, SetColor);
        Refresh();
    }

    public void Refresh()
    {
        SetPlayerName();
        PlayerStatChange();
        SetLevel();
        SetGold();
        SetColor();
        SetupRegions();
        Relayout();
    }

    /// <summary>
    /// Shows only the ways that lead somewhere: a fight screen not built in this game (the rating
    /// board, the campaign, the soldiers) keeps its button hidden, and the column closes up.
    /// </summary>
    public void Relayout()
    {
        var meta = MetaUIController.Instance;
        Widgets.Show(RatingButton, meta?.RatingFightsCanvas is not null);
        Widgets.Show(SoldiersButton, meta?.SoldiersCanvas is not null);
        bool campaign = ShowCampaignScreen is not null;
        Widgets.Show(CampaignButton, campaign);
        Widgets.Show(AboutPanel, !campaign);
        // The tutorial hint belongs to the campaign button and must not outlast it.
        if (!campaign) HideTutorial();
        // Y falls as the column goes down. From -280, a button 100 high puts the next one at -280
        // - 112 = -392. Hidden buttons are skipped and take no room, which is why visibility is
        // settled above.
        float y = ColumnTop;
        foreach (var b in new[] { FastButton, RatingButton, FriendButton })
        {
            if (b is null || !b.SceneObject.ActiveSelf) continue;
            b.RectTransform.AnchoredPosition = new System.Numerics.Vector2(b.RectTransform.AnchoredPosition.X, y);
            y -= b.RectTransform.SizeDelta.Y + 12;
        }
        float x = ColumnLeft;
        float rowHeight = 0;
        // These two stand side by side under the column, 16 apart, both at the y the column left.
        // The taller one sets the height of the row.
        foreach (var b in new[] { SoldiersButton, TrainWithBotButton })
        {
            if (b is null || !b.SceneObject.ActiveSelf) continue;
            b.RectTransform.AnchoredPosition = new System.Numerics.Vector2(x, y);
            x += b.RectTransform.SizeDelta.X + 16;
            rowHeight = Math.Max(rowHeight, b.RectTransform.SizeDelta.Y);
        }
        Widgets.Show(ReplaysButton, Korvas.Game.Ui.Screens.ReplaysView.Instance is not null);
        // With y at -504 and a row 80 high, the button lands at -504 - 92 = -596. With an empty
        // row it takes y itself, as the column has already left its gap of 12.
        if (ReplaysButton is { SceneObject.ActiveSelf: true })
            ReplaysButton.RectTransform.AnchoredPosition = new System.Numerics.Vector2(ColumnLeft, y - (rowHeight > 0 ? rowHeight + 12 : 0));
    }

    /// <summary>Where the column of fight buttons starts (top-left anchored).</summary>
    public float ColumnTop { get; set; } = -280;
    public float ColumnLeft { get; set; } = 72;

    /// <summary>
    /// Buttons still null are skipped for good, so the properties have to be filled before this is
    /// called.
    /// </summary>
    public void Wire()
    {
        FastButton?.OnClick.Subscribe(this, OnTapFast);
        RatingButton?.OnClick.Subscribe(this, OnTapRating);
        FriendButton?.OnClick.Subscribe(this, OnTapFriend);
        TrainWithBotButton?.OnClick.Subscribe(this, OnTapTrain);
        // The target screen is looked up at the tap, not here, so it may be created after the
        // wiring.
        ReplaysButton?.OnClick.Subscribe(this, () => Korvas.Game.Ui.Screens.ReplaysView.Instance?.Show(SelfCanvas));
        ProfileButton?.OnClick.Subscribe(this, () => MetaUIController.Instance?.ShowProfile(SelfCanvas));
        SettingsButton?.OnClick.Subscribe(this, () => MetaUIController.Instance?.SettingsShow(SelfCanvas));
        RegionDropdown?.OnValueChanged.Subscribe(this, i => Regions.Instance?.SelectRegion(i));
    }

    /// <summary>Called by the start-up sequence on each of its runs.</summary>
    public void SetupAtStart()
    {
        if (CurrentMission() != 70 && CampaignButton is not null) CampaignButton.RectTransform.SizeDelta = new System.Numerics.Vector2(550, 125);
        // Training is always there on the desktop (the skirmish screen), whatever the remote switch says.
        Widgets.Show(TrainWithBotButton, true);
        // Runs after the training button is switched on, because the layout leaves out inactive
        // buttons.
        Relayout();
        if (wired) return;
        // Wired once however often start-up runs.
        wired = true;
        CampaignButton?.OnClick.Subscribe(this, OnTapCampaign);
        SoldiersButton?.OnClick.Subscribe(this, OnTapSoldiers);
        DiscordButton?.OnClick.Subscribe(this, () => World.Platform.UrlOpener.Open(DiscordUrl));
    }

    public void ShowView() => MetaUIController.Instance?.ShowMainMenu();
    /// <summary>
    /// Without an active campaign button this hides the hint instead of showing it.
    /// </summary>
    public void ShowTutorial() => Widgets.Show(TutorialWrap, CampaignButton is { SceneObject.ActiveSelf: true });
    public void HideTutorial() => Widgets.Show(TutorialWrap, false);

    public void SetPlayerName()
    {
        if (PlayerName is not null) PlayerName.Value = PlayerData.Instance?.PlayerName ?? "";
    }

    public void PlayerStatChange()
    {
        // Without player data the line keeps its last text, whereas the name falls back to empty
        // and the level to 0.
        if (PlayerStat is null || PlayerData.Instance is not { } d) return;
        PlayerStat.Value = StatText(d.PlayerRatingFights, d.PlayerRatingWinFights);
    }

    /// <summary>
    /// The invariant culture keeps the text the same whatever the player's system language. Zero
    /// fights are passed on as they are to CalculateWinRate.
    /// </summary>
    public static string StatText(int fights, int wins) =>
        string.Format(CultureInfo.InvariantCulture, "{0} fights, {1} winrate", fights, PlayerData.CalculateWinRate(fights, wins));

    private void SetLevel()
    {
        if (PlayerLevel is not null) PlayerLevel.Value = "Level " + (PlayerData.Instance?.PlayerLevel ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private void SetGold()
    {
        if (GoldLabel is not null) GoldLabel.Value = PlayerGold.GoldValueFormatted(PlayerGold.Instance?.CurrentGold ?? 0);
    }

    private void SetColor()
    {
        if (ColorSwatch is null) return;
        // Red stands in while there is no player data; the swatch is opaque whatever the colour.
        var c = SoldierColorList.SoldierColorToColor(PlayerData.Instance?.SoldierColor ?? SoldierColorList.SoldierColor.Red);
        ColorSwatch.Color = new Color(c.X, c.Y, c.Z, 1);
    }

    public void SetupRegions()
    {
        if (RegionDropdown is null || Regions.Instance is not { } regions) return;
        RegionDropdown.SetOptions(regions.DropdownOptions);
        // The options go in first because the value is a position among them. Setting it without
        // notice matters: Wire ties OnValueChanged to SelectRegion, so a mere refresh would
        // otherwise select a region as if the player had.
        RegionDropdown.SetValueWithoutNotify(regions.DropdownValue);
    }

    private void OnTapFast()
    {
        AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.TapFastFight);
        _ = GameLauncher.Instance?.StartFastFight();
    }

    private void OnTapRating()
    {
        AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.TapRatingFight);
        // ShowRatingFights takes the menu away itself, as ShowFriendPlayScreen does, so nothing is
        // hidden here.
        MetaUIController.Instance?.ShowRatingFights();
    }

    private void OnTapFriend()
    {
        AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.TapPlayWithFriend);
        MetaUIController.Instance?.ShowFriendPlayScreen();
    }

    // The skirmish screen sets the fight up; without it (a preview) the button starts a plain training fight.
    private void OnTapTrain()
    {
        if (Korvas.Game.Ui.Screens.SkirmishView.Instance is { } skirmish) skirmish.Show(SelfCanvas);
        else _ = GameLauncher.Instance?.StartSinglePlayerFight(true);
    }

    private void OnTapCampaign()
    {
        // The tutorial step is reported only when the hint is up at the tap; hiding it afterwards
        // keeps later taps from reporting the step again.
        if (TutorialWrap is { SceneObject.ActiveSelf: true })
        {
            SecondAnalytics.Of(World).TutorialStep(1);
            HideTutorial();
        }
        AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.TapCampaign);
        var meta = MetaUIController.Instance;
        // The campaign screen is opened through a plain delegate, so the menu and its image have
        // to be taken down here first.
        meta?.HideMainMenu();
        meta?.HideMainMenuImage();
        ShowCampaignScreen?.Invoke();
    }

    private void OnTapSoldiers()
    {
        var meta = MetaUIController.Instance;
        // ShowSoldiers only fades its own screen in, unlike ShowRatingFights, so the menu is
        // hidden by the caller.
        meta?.HideMainMenu();
        meta?.HideMainMenuImage();
        meta?.ShowSoldiers();
    }
}
