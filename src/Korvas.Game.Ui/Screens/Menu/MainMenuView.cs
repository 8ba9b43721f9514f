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

    public Button? campaignButton { get; set; }
    public RectTransform? campaignButtonRect => campaignButton?.RectTransform;
    public Text? fastButtonTitle { get; set; }
    public Text? ratingButtonTitle { get; set; }
    public Button? fastButton { get; set; }
    public Button? ratingButton { get; set; }
    public Button? friendButton { get; set; }
    public Button? trainWithBotButton { get; set; }
    public Canvas? selfCanvas { get; set; }
    public Text? playerName { get; set; }
    public Text? playerStat { get; set; }
    public Text? playerLevel { get; set; }
    public Text? goldLabel { get; set; }
    public Image? colorSwatch { get; set; }
    public Button? profileButton { get; set; }
    public Button? settingsButton { get; set; }
    public Button? discordButton { get; set; }
    public Button? soldiersButton { get; set; }
    public Button? replaysButton { get; set; }
    public RectTransform? tutorialWrap { get; set; }
    public RectTransform? aboutPanel { get; set; }
    public Dropdown? regionDropdown { get; set; }

    /// <summary>The community page; a deployment setting.</summary>
    public string DiscordUrl { get; set; } = "https://discord.gg/korvas";

    /// <summary>The current campaign mission; 70 is the last, whose button keeps its small size.</summary>
    public Func<int> CurrentMission { get; set; } = () => 0;
    public bool BotLikePeopleEnabled { get; set; }
    public Action? ShowCampaignScreen { get; set; }

    private bool wired;

    protected override void Awake() => World.Singletons.Set(this);

    protected override void Start()
    {
        var events = EventManager.Of(World);
        events.PlayerNameChanged.Subscribe(this, setPlayerName);
        events.PlayerRatingNumberChanged.Subscribe(this, playerStatChange);
        events.PlayerWinFightsChanged.Subscribe(this, playerStatChange);
        events.PlayerLevelChanged.Subscribe(this, setLevel);
        events.GoldChanged.Subscribe(this, setGold);
        events.SoldierColorChanged.Subscribe(this, setColor);
        Refresh();
    }

    public void Refresh()
    {
        setPlayerName();
        playerStatChange();
        setLevel();
        setGold();
        setColor();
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
        Widgets.Show(ratingButton, meta?.ratingFightsCanvas is not null);
        Widgets.Show(soldiersButton, meta?.soldiersCanvas is not null);
        bool campaign = ShowCampaignScreen is not null;
        Widgets.Show(campaignButton, campaign);
        Widgets.Show(aboutPanel, !campaign);
        if (!campaign) HideTutorial();
        float y = ColumnTop;
        foreach (var b in new[] { fastButton, ratingButton, friendButton })
        {
            if (b is null || !b.SceneObject.ActiveSelf) continue;
            b.RectTransform.AnchoredPosition = new System.Numerics.Vector2(b.RectTransform.AnchoredPosition.X, y);
            y -= b.RectTransform.SizeDelta.Y + 12;
        }
        float x = ColumnLeft;
        float rowHeight = 0;
        foreach (var b in new[] { soldiersButton, trainWithBotButton })
        {
            if (b is null || !b.SceneObject.ActiveSelf) continue;
            b.RectTransform.AnchoredPosition = new System.Numerics.Vector2(x, y);
            x += b.RectTransform.SizeDelta.X + 16;
            rowHeight = Math.Max(rowHeight, b.RectTransform.SizeDelta.Y);
        }
        Widgets.Show(replaysButton, Korvas.Game.Ui.Screens.ReplaysView.Instance is not null);
        if (replaysButton is { SceneObject.ActiveSelf: true })
            replaysButton.RectTransform.AnchoredPosition = new System.Numerics.Vector2(ColumnLeft, y - (rowHeight > 0 ? rowHeight + 12 : 0));
    }

    /// <summary>Where the column of fight buttons starts (top-left anchored).</summary>
    public float ColumnTop { get; set; } = -280;
    public float ColumnLeft { get; set; } = 72;

    public void Wire()
    {
        fastButton?.OnClick.Subscribe(this, OnTapFast);
        ratingButton?.OnClick.Subscribe(this, OnTapRating);
        friendButton?.OnClick.Subscribe(this, OnTapFriend);
        trainWithBotButton?.OnClick.Subscribe(this, OnTapTrain);
        replaysButton?.OnClick.Subscribe(this, () => Korvas.Game.Ui.Screens.ReplaysView.Instance?.Show(selfCanvas));
        profileButton?.OnClick.Subscribe(this, () => MetaUIController.Instance?.ShowProfile(selfCanvas));
        settingsButton?.OnClick.Subscribe(this, () => MetaUIController.Instance?.SettingsShow(selfCanvas));
        regionDropdown?.OnValueChanged.Subscribe(this, i => Regions.Instance?.SelectRegion(i));
    }

    /// <summary>Called by the start-up sequence on each of its runs.</summary>
    public void SetupAtStart()
    {
        if (CurrentMission() != 70 && campaignButton is not null) campaignButton.RectTransform.SizeDelta = new System.Numerics.Vector2(550, 125);
        // Training is always there on the desktop (the skirmish screen), whatever the remote switch says.
        Widgets.Show(trainWithBotButton, true);
        Relayout();
        if (wired) return;
        // Wired once however often start-up runs.
        wired = true;
        campaignButton?.OnClick.Subscribe(this, OnTapCampaign);
        soldiersButton?.OnClick.Subscribe(this, OnTapSoldiers);
        discordButton?.OnClick.Subscribe(this, () => World.Platform.UrlOpener.Open(DiscordUrl));
    }

    public void ShowView() => MetaUIController.Instance?.ShowMainMenu();
    public void ShowTutorial() => Widgets.Show(tutorialWrap, campaignButton is { SceneObject.ActiveSelf: true });
    public void HideTutorial() => Widgets.Show(tutorialWrap, false);

    public void setPlayerName()
    {
        if (playerName is not null) playerName.Value = PlayerData.Instance?.PlayerName ?? "";
    }

    public void playerStatChange()
    {
        if (playerStat is null || PlayerData.Instance is not { } d) return;
        playerStat.Value = StatText(d.PlayerRatingFights, d.PlayerRatingWinFights);
    }

    public static string StatText(int fights, int wins) =>
        string.Format(CultureInfo.InvariantCulture, "{0} fights, {1} winrate", fights, PlayerData.CalculateWinRate(fights, wins));

    private void setLevel()
    {
        if (playerLevel is not null) playerLevel.Value = "Level " + (PlayerData.Instance?.PlayerLevel ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private void setGold()
    {
        if (goldLabel is not null) goldLabel.Value = PlayerGold.GoldValueFormatted(PlayerGold.Instance?.CurrentGold ?? 0);
    }

    private void setColor()
    {
        if (colorSwatch is null) return;
        var c = SoldierColorList.SoldierColorToColor(PlayerData.Instance?.SoldierColor ?? SoldierColorList.SoldierColor.red);
        colorSwatch.Color = new Color(c.X, c.Y, c.Z, 1);
    }

    public void SetupRegions()
    {
        if (regionDropdown is null || Regions.Instance is not { } regions) return;
        regionDropdown.SetOptions(regions.DropdownOptions);
        regionDropdown.SetValueWithoutNotify(regions.DropdownValue);
    }

    private void OnTapFast()
    {
        AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.TapFastFight);
        _ = GameLauncher.Instance?.StartFastFight();
    }

    private void OnTapRating()
    {
        AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.TapRatingFight);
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
        if (Korvas.Game.Ui.Screens.SkirmishView.Instance is { } skirmish) skirmish.Show(selfCanvas);
        else _ = GameLauncher.Instance?.StartSinglePlayerFight(true);
    }

    private void OnTapCampaign()
    {
        if (tutorialWrap is { SceneObject.ActiveSelf: true })
        {
            SecondAnalytics.Of(World).TutorialStep(1);
            HideTutorial();
        }
        AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.TapCampaign);
        var meta = MetaUIController.Instance;
        meta?.HideMainMenu();
        meta?.HideMainMenuImage();
        ShowCampaignScreen?.Invoke();
    }

    private void OnTapSoldiers()
    {
        var meta = MetaUIController.Instance;
        meta?.HideMainMenu();
        meta?.HideMainMenuImage();
        meta?.ShowSoldiers();
    }
}
