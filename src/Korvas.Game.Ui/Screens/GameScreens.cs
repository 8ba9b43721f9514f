/*
 * Creates the canvases, widgets and view components of the menu and match screens and hands them
 * to MetaUIController and to the views that drive them. Build enters the world and runs BuildAll,
 * whose steps have a fixed order because later ones use what earlier ones stored in Meta, Menu,
 * RoomLoading and Room. Screen records the canvases it makes, so ApplyScale can reach them
 * afterwards. Buttons created with an empty click action are assigned to a view, and that view's
 * Wire call follows once its fields are filled.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Ui.Kit;
using static Korvas.Game.Ui.Kit.Widgets;

namespace Korvas.Game.Ui.Screens;

/// <summary>
/// Builds every menu and match screen of one world from code, wires them to the screen manager and
/// registers the match's room, end and black-fade hooks. The screens start off; the start-up
/// sequence (or <see cref="OpenMainMenu"/>) turns the menu on.
/// </summary>
public sealed class GameScreens
{
    private readonly World world;
    /// <summary>
    /// Filled by Screen. Destroyed canvases are not taken out, so code that walks the list has to
    /// test IsDestroyed as ApplyScale does.
    /// </summary>
    private readonly List<Canvas> canvases = new();

    /// <summary>
    /// Private because a bare instance has no screens: Build is the way to get one whose properties
    /// are set.
    /// </summary>
    private GameScreens(World world) => this.world = world;

    /// <summary>
    /// These properties are null until their step in BuildAll has run; null! merely quiets the
    /// compiler. A step that reads one of them must come after the step that sets it.
    /// </summary>
    public MetaUIController Meta { get; private set; } = null!;
    public MainMenuView Menu { get; private set; } = null!;
    public PlayerProfile Profile { get; private set; } = null!;
    public ProfileSoldierColorManager Colors { get; private set; } = null!;
    public SettingsView Settings { get; private set; } = null!;
    public Korvas.Game.Ui.Screens.SkirmishView Skirmish { get; private set; } = null!;
    public RoomReadyManager Room { get; private set; } = null!;
    public RoomLoadingUI RoomLoading { get; private set; } = null!;
    public EndGameController End { get; private set; } = null!;
    public PlayWithFriendController Friend { get; private set; } = null!;
    public TipController Tips { get; private set; } = null!;
    public AppLoadingView AppLoading { get; private set; } = null!;
    public InGameMessagesView Toasts { get; private set; } = null!;
    public BlackTransition Black { get; private set; } = null!;
    public Korvas.Game.Ui.Screens.RatingScreens RatingViews { get; private set; } = null!;
    /// <summary>
    /// The same list seen through a read-only interface, not a copy, so canvases added later
    /// through Screen show up in it.
    /// </summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Builds the screens in the world (kept across scene loads).</summary>
    public static GameScreens Build(World world, GameSettingsStore? settings = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = new GameScreens(world);
        // The scope covers the whole build and is closed even if a step throws; in that case no
        // half-built instance is returned.
        using (world.Enter()) s.BuildAll(settings);
        return s;
    }

    /// <summary>The interface scale of the settings, on every screen.</summary>
    public void ApplyScale(float scale)
    {
        // Kept on Meta as well as set on the canvases recorded so far.
        Meta.InterfaceScale = scale;
        foreach (var c in canvases) if (!c.IsDestroyed) c.ScaleFactor = scale;
    }

    /// <summary>Shows the main menu at once (no start-up sequence: previews, tests).</summary>
    public void OpenMainMenu()
    {
        // A using declaration lasts to the end of the method, so the four calls below all run
        // inside the world's scope.
        using var _ = world.Enter();
        Meta.ShowMainBackground();
        Meta.ShowMainMenuImage();
        Meta.ShowMainMenu();
        Menu.Refresh();
    }

    /// <summary>
    /// Also passed as a function to the skirmish, replay, rating and report builders, so the
    /// canvases they request are recorded and scaled too. The order sets what lies on top: -10
    /// night, 0 menu image, 10 menu, 12 cards, 20 and 21 room, 29 to 33 end, 50 app loading, 90
    /// black, 100 messages.
    /// </summary>
    private (Canvas, CanvasGroup) Screen(string name, int order)
    {
        var (c, g) = MetaUIController.MenuScreen(world, Meta, name, order);
        canvases.Add(c);
        return (c, g);
    }

    /// <summary>The battle report over the end screen.</summary>
    public BattleReportView Report { get; private set; } = null!;

    /// <summary>The REPLAYS screen.</summary>
    public Korvas.Game.Ui.Screens.ReplaysView Replays { get; private set; } = null!;

    private void BuildAll(GameSettingsStore? settings)
    {
        var root = world.CreateObject("Screens");
        // Keeps the root, and with it the MetaUIController and MenuKeys components placed on it,
        // when a scene is loaded.
        world.DontDestroyOnLoad(root);
        Meta = root.AddComponent<MetaUIController>();
        UIAnimation.Of(world);

        // The order below carries dependencies: Relayout needs the menu, BuildRoom takes
        // RoomLoading, and BuildTips writes into both Room and RoomLoading. Moving a step ahead of
        // what it reads makes it meet a null.
        BuildBackdrop();
        BuildMainMenu();
        BuildProfile();
        BuildSettings(settings);
        Skirmish = SkirmishView.Build(world, Meta, Screen);
        Replays = ReplaysView.Build(world, Meta, Screen);
        Menu.Relayout();
        BuildFriend();
        BuildRoomLoading();
        BuildRoom();
        RatingViews = Korvas.Game.Ui.Screens.RatingScreens.Build(world, Meta, Screen);
        BuildEnd();
        BuildAppLoading();
        BuildToasts();
        BuildTips();
        BuildBlack();
        // Added after the build steps, so the screens it reaches through this object are already
        // set.
        root.AddComponent<MenuKeys>().Screens = this;
        // Without a store no settings singleton is registered here and the canvases keep the scale
        // they were made with.
        if (settings is not null)
        {
            // The battle controls read their keys from here.
            world.Singletons.Set(settings);
            // Applied once by hand, as the event below reports later changes only.
            ApplyScale(settings.Current.InterfaceScale);
            settings.Changed += s => ApplyScale(s.InterfaceScale);
        }
    }

    /// <summary>
    /// Two separate layers: the picture behind the menu at order 0, and a plain night colour at -10
    /// that can stay behind other screens when the picture is hidden.
    /// </summary>
    private void BuildBackdrop()
    {
        var (c, g) = Screen("mainMenuImage", 0);
        Meta.MainMenuImageCanvas = c;
        Meta.MainMenuImageGroup = g;
        Image(Fill("backdrop", c.RectTransform), UiTheme.Night, UiTheme.Backdrop);
        var bg = Screen("mainBackground", -10);
        Image(Fill("night", bg.Item1.RectTransform), UiTheme.Night);
        // Alpha and canvas are switched on here while the object itself is made inactive below, so
        // activating that one object is enough to show the layer at full strength.
        bg.Item2.Alpha = 1;
        bg.Item1.Enabled = true;
        Meta.MainBackground = bg.Item1.SceneObject;
        Meta.SelfCanvas = bg.Item1;
        bg.Item1.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Creates the menu's widgets and stores them in the MainMenuView. The buttons do nothing yet:
    /// their empty actions are filled in by the view.
    /// </summary>
    private void BuildMainMenu()
    {
        var (c, g) = Screen("mainMenu", 10);
        Meta.MainMenuCanvas = c;
        Meta.MainMenuGroup = g;
        var r = c.RectTransform;
        var m = c.SceneObject.AddComponent<MainMenuView>();
        Menu = m;
        m.SelfCanvas = c;

        // Top bar: who the player is, his gold, profile and settings.
        var bar = Box("top bar", r, Top, new Vector2(0, -16), new Vector2(1232, 92), UiTheme.Panel).RectTransform;
        // Replaces the fixed width by a stretch along the top edge. The size is then relative to
        // the parent, so -48 leaves 24 free on either side: 1232 on a canvas 1280 wide, and more
        // on a wider one.
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.SizeDelta = new Vector2(-48, 92);
        m.ColorSwatch = Box("army colour", bar, Left, new Vector2(22, 0), new Vector2(56, 56), UiTheme.Gold, UiTheme.Circle);
        m.PlayerName = Label("name", bar, TopLeft, new Vector2(96, -10), new Vector2(460, 40), "", 30, UiTheme.Parchment, TextAlignment.MiddleLeft, bold: true);
        m.PlayerLevel = Label("level", bar, BottomLeft, new Vector2(96, 12), new Vector2(120, 30), "", 20, UiTheme.Gold, TextAlignment.MiddleLeft);
        m.PlayerStat = Label("stat", bar, BottomLeft, new Vector2(214, 12), new Vector2(360, 30), "", 20, UiTheme.Muted, TextAlignment.MiddleLeft);
        // Offsets count from the bar's right edge: SETTINGS covers 18 to 162, PROFILE 170 to 314,
        // and the purse begins at 330. Widening one of them means moving those to its left.
        var purse = Box("purse", bar, Right, new Vector2(-330, 0), new Vector2(210, 56), UiTheme.PanelLight).RectTransform;
        Box("coin", purse, Left, new Vector2(12, 0), new Vector2(34, 34), UiTheme.Gold, UiTheme.Circle);
        m.GoldLabel = Label("gold", purse, Right, new Vector2(-14, 0), new Vector2(150, 40), "0", 28, UiTheme.Gold, TextAlignment.MiddleRight, bold: true);
        m.ProfileButton = Button("profile", bar, Right, new Vector2(-170, 0), new Vector2(144, 56), "PROFILE", () => { }, UiTheme.ButtonQuiet, 22);
        m.SettingsButton = Button("settings", bar, Right, new Vector2(-18, 0), new Vector2(144, 56), "SETTINGS", () => { }, UiTheme.ButtonQuiet, 22);

        // The fights, one column on the left.
        Label("game title", r, TopLeft, new Vector2(72, -140), new Vector2(520, 90), "KORVAS", 72, UiTheme.Gold, TextAlignment.MiddleLeft, bold: true);
        Label("tagline", r, TopLeft, new Vector2(76, -222), new Vector2(520, 30), "Command your squads. Break their line.", 22, UiTheme.Parchment, TextAlignment.MiddleLeft);
        // The top of the next button, lowered by its height and a gap: 100 after the button of 84,
        // then 76 after those of 64.
        float y = -280;
        m.FastButton = Button("fast fight", r, TopLeft, new Vector2(72, y), new Vector2(440, 84), "FAST FIGHT", () => { }, null, 32);
        // The caption's text object is kept beside the button so that the view can change the
        // words later.
        m.FastButtonTitle = Caption(m.FastButton);
        y -= 100;
        m.RatingButton = Button("rating fight", r, TopLeft, new Vector2(72, y), new Vector2(440, 64), "RATING FIGHT", () => { }, UiTheme.ButtonQuiet, 26);
        m.RatingButtonTitle = Caption(m.RatingButton);
        y -= 76;
        m.FriendButton = Button("friend fight", r, TopLeft, new Vector2(72, y), new Vector2(440, 64), "FIGHT A FRIEND", () => { }, UiTheme.ButtonQuiet, 26);
        y -= 76;
        // Two halves of one row: 212, a gap of 16 and 212 again make the 440 of the buttons above,
        // hence the second x of 300.
        m.SoldiersButton = Button("soldiers", r, TopLeft, new Vector2(72, y), new Vector2(212, 64), "SOLDIERS", () => { }, UiTheme.ButtonQuiet, 24);
        m.TrainWithBotButton = Button("train with bot", r, TopLeft, new Vector2(300, y), new Vector2(212, 64), "TRAINING", () => { }, UiTheme.ButtonQuiet, 24);
        // The campaign stands apart, above the daily panel: start-up enlarges it until the campaign is done.
        m.CampaignButton = Button("campaign", r, Right, new Vector2(-40, 100), new Vector2(400, 96), "CAMPAIGN", () => { }, null, 34);
        // Starts inactive; its half of the row stays empty until the object is switched on.
        m.TrainWithBotButton.SceneObject.SetActive(false);
        // One row below SOLDIERS. y itself stays at -532, so this button lies at -608, and a
        // further row must be counted from there.
        m.ReplaysButton = Button("replays", r, TopLeft, new Vector2(72, y - 76), new Vector2(440, 56), "REPLAYS", () => { }, UiTheme.ButtonQuiet, 22);

        // Centred 105 above the campaign button, which is 96 high, so the hint floats 29 clear of
        // it. It is switched off below until the view wants it.
        var tip = Box("tutorial hint", r, Right, new Vector2(-40, 205), new Vector2(400, 56), UiTheme.Gold).RectTransform;
        Text(Fill("text", tip, 6), "Start here: your first mission", 20, UiTheme.Night, bold: true);
        m.TutorialWrap = tip;
        tip.SceneObject.SetActive(false);

        // How the fights work, for a new player; the campaign button, when there is one, covers it.
        var about = Box("about", r, Right, new Vector2(-40, 40), new Vector2(440, 150), UiTheme.Panel).RectTransform;
        Label("about title", about, TopLeft, new Vector2(22, -14), new Vector2(400, 34), "TO BATTLE", 24, UiTheme.Gold, TextAlignment.MiddleLeft, bold: true);
        Label("about text", about, TopLeft, new Vector2(22, -54), new Vector2(400, 84),
            "Fast fight meets a random opponent; if nobody comes, the bot offers a training fight.\nFight a friend: both type the same room name.",
            19, UiTheme.Parchment, TextAlignment.UpperLeft);
        m.AboutPanel = about;

        // Region and community, bottom right.
        var region = Box("region", r, BottomRight, new Vector2(-40, 36), new Vector2(360, 110), UiTheme.Panel).RectTransform;
        Label("region title", region, TopLeft, new Vector2(18, -8), new Vector2(320, 34), "Network region", 20, UiTheme.Muted, TextAlignment.MiddleLeft);
        m.RegionDropdown = DropdownBox("region choice", region, BottomLeft, new Vector2(16, 14), new Vector2(328, 50));
        m.DiscordButton = Button("community", r, BottomRight, new Vector2(-410, 36), new Vector2(200, 56), "COMMUNITY", () => { }, UiTheme.ButtonQuiet, 22);
        // Last on purpose: both calls work on the widgets assigned above, so a new one has to be
        // assigned before this point.
        m.Wire();
        m.SetupAtStart();
    }

    /// <summary>
    /// Builds the look of a dropdown and leaves it without options; the view that receives it
    /// supplies them. The plate takes the clicks, which is why it is created with raycast on.
    /// </summary>
    private Dropdown DropdownBox(string name, RectTransform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rect = Rect(name, parent, anchor, pos, size);
        var plate = Image(rect, UiTheme.PanelLight, UiTheme.Rounded, raycast: true);
        var d = rect.SceneObject.AddComponent<Dropdown>();
        d.TargetGraphic = plate;
        d.CaptionText = Text(Fill("caption", rect, 12), "", 22, UiTheme.Parchment, TextAlignment.MiddleLeft);
        Box("arrow", rect, Right, new Vector2(-16, 0), new Vector2(18, 12), UiTheme.Gold, UiTheme.TriangleDown);
        d.ListColor = UiTheme.PanelLight;
        // Alpha is forced to 1 so that an open list hides the widgets it unfolds over, whatever
        // alpha the panel colour has.
        d.RowColor = UiTheme.PanelLight.WithAlpha(1);
        d.SelectedRowColor = UiTheme.ButtonQuiet;
        d.RowTextColor = UiTheme.Parchment;
        d.RowFontSize = 22;
        return d;
    }

    /// <summary>A menu screen over the backdrop with a card in the middle.</summary>
    private (Canvas, CanvasGroup, RectTransform Card) CardScreen(string name, Vector2 size, string title)
    {
        // Order 12 puts a card above the main menu at 10 and beneath the friend error at 13.
        var (c, g) = Screen(name, 12);
        // Created from back to front: backdrop, dimming, then the card, since later children are
        // drawn over earlier ones.
        Backdrop(c.RectTransform);
        Image(Fill("dim", c.RectTransform), UiTheme.Dim);
        Card(name + " card", c.RectTransform, size, title, out var card);
        return (c, g, card);
    }

    /// <summary>
    /// Draws the box with its title and adds the Panel that moves it in with its screen. The box
    /// comes back through the out parameter, because callers put their widgets in it.
    /// </summary>
    private Panel Card(string name, RectTransform parent, Vector2 size, string title, out RectTransform card)
    {
        card = Box(name, parent, Center, Vector2.Zero, size, UiTheme.Panel).RectTransform;
        Label("title", card, Top, new Vector2(0, -18), new Vector2(size.X - 40, 50), title, 38, UiTheme.Gold, bold: true);
        var p = card.SceneObject.AddComponent<Panel>();
        p.DisableWhenHidden = false;
        p.HideAt = Panel.HideLocation.LowerEdge;
        p.EaseTime = 0.35f;
        p.ShowWithScreen = true;
        // Has to follow the placing of the box, so that the rectangle captured is the card's
        // resting place.
        p.CaptureRect();
        return p;
    }

    /// <summary>
    /// Fills the profile card with the name field and a row of colour swatches that share one
    /// colour manager.
    /// </summary>
    private void BuildProfile()
    {
        var (c, g, card) = CardScreen("profile", new Vector2(820, 520), "PROFILE");
        Meta.ProfileCanvas = c;
        Meta.ProfileGroup = g;
        Profile = card.SceneObject.AddComponent<PlayerProfile>();
        Label("name title", card, TopLeft, new Vector2(50, -96), new Vector2(300, 30), "Name", 22, UiTheme.Muted, TextAlignment.MiddleLeft);
        Profile.PlayerNameInput = Field("name field", card, TopLeft, new Vector2(50, -130), new Vector2(720, 60), "your name");
        Label("name hint", card, TopLeft, new Vector2(50, -194), new Vector2(660, 26), "Press Enter to keep the new name", 18, UiTheme.Muted, TextAlignment.MiddleLeft);
        Label("colour title", card, TopLeft, new Vector2(50, -236), new Vector2(400, 30), "Army colour", 22, UiTheme.Muted, TextAlignment.MiddleLeft);
        var row = Rect("swatches", card, Top, new Vector2(0, -280), new Vector2(736, 120));
        Colors = row.SceneObject.AddComponent<ProfileSoldierColorManager>();
        for (int i = 0; i < SoldierColorList.Count; i++)
        {
            // The pivot is the centre, so x is the middle of a 92 wide slot: 46, 138, 230 and so
            // on. Eight slots fill the row's 736, and more would run past its end.
            var cell = Rect($"swatch {i}", row, Left, new Vector2(i * 92 + 46, 0), new Vector2(70, 70), Center);
            var img = Image(cell, UiTheme.Parchment, UiTheme.Circle, raycast: true);
            var b = cell.SceneObject.AddComponent<Button>();
            b.TargetGraphic = img;
            var sw = cell.SceneObject.AddComponent<ProfileSoldierColorController>();
            // The index is cast straight to the enum, so the colours must be numbered from 0
            // without gaps up to SoldierColorList.Count.
            sw.Color = (SoldierColorList.SoldierColor)i;
            sw.Rect = cell;
            sw.ColoredImage = img;
            sw.ColorManager = Colors;
        }
        Profile.BackButton = Button("back", card, Bottom, new Vector2(0, 30), new Vector2(240, 60), "BACK", () => { });
        Profile.Wire();
    }

    /// <summary>
    /// Builds an input field whose text and placeholder fill the same rectangle with the same inset
    /// of 14, so typed letters begin where the hint began.
    /// </summary>
    private InputField Field(string name, RectTransform parent, Vector2 anchor, Vector2 pos, Vector2 size, string placeholder)
    {
        var rect = Rect(name, parent, anchor, pos, size);
        var plate = Image(rect, UiTheme.PanelLight, UiTheme.Rounded, raycast: true);
        var f = rect.SceneObject.AddComponent<InputField>();
        f.TargetGraphic = plate;
        f.TextComponent = Text(Fill("text", rect, 14), "", 28, UiTheme.Parchment, TextAlignment.MiddleLeft);
        f.Placeholder = Text(Fill("placeholder", rect, 14), placeholder, 28, UiTheme.Muted.WithAlpha(0.6f), TextAlignment.MiddleLeft);
        return f;
    }

    /// <summary>
    /// Lays out display options on the left, sound and battle keys on the right. The store may be
    /// null; it is passed on to the view before Wire is called.
    /// </summary>
    private void BuildSettings(GameSettingsStore? store)
    {
        var (c, g, card) = CardScreen("settings", new Vector2(1100, 640), "SETTINGS");
        Meta.SettingsCanvas = c;
        Meta.SettingsGroup = g;
        var v = card.SceneObject.AddComponent<SettingsView>();
        Settings = v;
        v.Store = store;

        Label("display", card, TopLeft, new Vector2(50, -80), new Vector2(400, 34), "DISPLAY", 24, UiTheme.Gold, TextAlignment.MiddleLeft, bold: true);
        float y = -124;
        // Reads the shared y when called. So y is lowered first, then the label is made, then the
        // control with the same y; in another order label and control would land on different
        // rows.
        void Row(string text) => Label(text, card, TopLeft, new Vector2(50, y), new Vector2(200, 46), text, 22, UiTheme.Parchment, TextAlignment.MiddleLeft);
        Row("Window");
        v.WindowModeDropdown = DropdownBox("window mode", card, TopLeft, new Vector2(250, y), new Vector2(250, 46));
        y -= 58; Row("Resolution");
        v.ResolutionDropdown = DropdownBox("resolution", card, TopLeft, new Vector2(250, y), new Vector2(250, 46));
        y -= 58; Row("Vertical sync");
        v.VsyncToggle = Check("vsync", card, TopLeft, new Vector2(250, y - 4));
        Label("edge scroll name", card, TopLeft, new Vector2(310, y), new Vector2(160, 46), "Edge scrolling", 18, UiTheme.Parchment, TextAlignment.MiddleLeft);
        v.EdgeScrollToggle = Check("edge scroll", card, TopLeft, new Vector2(470, y - 4));
        y -= 58; Row("Frame cap");
        v.FpsDropdown = DropdownBox("frame cap", card, TopLeft, new Vector2(250, y), new Vector2(250, 46));
        y -= 58; Row("Interface scale");
        // The slider works in percent, so 100 stands for a scale of 1 and the limits are
        // multiplied to match. The offset of 14 centres its 18 in the row's 46.
        v.ScaleSlider = SliderBar("interface scale", card, TopLeft, new Vector2(250, y - 14), new Vector2(170, 18), GameSettings.MinScale * 100, GameSettings.MaxScale * 100);
        v.ScaleLabel = Label("scale value", card, TopLeft, new Vector2(430, y), new Vector2(80, 46), "100%", 22, UiTheme.Gold);
        y -= 58; Row("Graphics");
        v.QualityDropdown = DropdownBox("graphics quality", card, TopLeft, new Vector2(250, y), new Vector2(250, 46));
        // The seventh and last row that fits: it starts at -472 and ends at -518, while the
        // version line below begins at -520 on this card of 640.
        y -= 58; Row("Birds");
        v.BirdsToggle = Check("birds", card, TopLeft, new Vector2(250, y - 4));
        Label("classic name", card, TopLeft, new Vector2(310, y), new Vector2(160, 46), "Classic RTS drag", 18, UiTheme.Parchment, TextAlignment.MiddleLeft);
        v.ClassicToggle = Check("classic rts", card, TopLeft, new Vector2(470, y - 4));

        // Sound above the keys on the right: the display settings fill the left column.
        Label("sound", card, TopLeft, new Vector2(570, -80), new Vector2(400, 34), "SOUND", 24, UiTheme.Gold, TextAlignment.MiddleLeft, bold: true);
        float sy = -114;
        // Follows sy as Row follows y. Its rows are 36 high, so a slider of 18 is centred by the 9
        // taken off at each call.
        void SoundRow(string text) => Label(text, card, TopLeft, new Vector2(570, sy), new Vector2(200, 36), text, 20, UiTheme.Parchment, TextAlignment.MiddleLeft);
        SoundRow("Master");
        v.MasterSlider = SliderBar("master volume", card, TopLeft, new Vector2(770, sy - 9), new Vector2(250, 18), 0, 100);
        sy -= 34; SoundRow("Music");
        v.MusicSlider = SliderBar("music volume", card, TopLeft, new Vector2(770, sy - 9), new Vector2(250, 18), 0, 100);
        sy -= 34; SoundRow("Effects");
        v.EffectsSlider = SliderBar("effects volume", card, TopLeft, new Vector2(770, sy - 9), new Vector2(250, 18), 0, 100);
        // The last sound row runs from -220 to -256, exactly where the heading of the battle keys
        // begins, so another row would need the keys moved down.
        sy -= 38; SoundRow("Mute");
        v.MuteToggle = Check("mute", card, TopLeft, new Vector2(680, sy + 2));
        Label("Quiet in background", card, TopLeft, new Vector2(770, sy), new Vector2(200, 36), "Quiet in background", 18, UiTheme.Parchment, TextAlignment.MiddleLeft);
        v.QuietToggle = Check("quiet in background", card, TopLeft, new Vector2(980, sy + 2));

        Label("keys", card, TopLeft, new Vector2(570, -256), new Vector2(260, 34), "BATTLE KEYS", 24, UiTheme.Gold, TextAlignment.MiddleLeft, bold: true);
        var actions = Enum.GetValues<BattleAction>();
        // Three columns of keys, the last cell the walk's facing, so every action fits the card.
        const int columns = 3;
        const float keyRow = 29f, cell = 180f;
        // Rounds up after adding one cell for the facing toggle: 22 actions make 23 cells, and (22
        // + 1 + 2) / 3 gives 8 rows. Eight rows end at -522, where the hint line starts, so a
        // ninth would run into it.
        int rows = (actions.Length + 1 + columns - 1) / columns;
        // Goes one past the last action on purpose; that extra pass makes the facing toggle, and
        // the tests of i below keep it from indexing the actions.
        for (int i = 0; i <= actions.Length; i++)
        {
            // Cells fill downwards first: whole division gives the column, the remainder the row.
            // With 8 rows, i = 10 is column 1, row 2, at x 720 and y -350.
            float kx = 540 + i / rows * cell, ky = -292 - i % rows * keyRow;
            string title = i < actions.Length ? ActionTitle(actions[i]) : "Keep facing";
            // The stored action name also names the widgets, so a new BattleAction needs an entry
            // in GameSettings.ActionNames.
            var name = Label((i < actions.Length ? GameSettings.ActionNames[actions[i]] : "keep facing") + " name", card, TopLeft, new Vector2(kx, ky), new Vector2(106, keyRow - 2), title, 14, UiTheme.Parchment, TextAlignment.MiddleLeft);
            // The titles differ in length but share a width of 106, so a long one gets smaller
            // letters instead of running under its key button.
            name.ShrinkToFit = true;
            // The buttons are kept by action, with an empty caption for the view to fill with the
            // bound key.
            if (i < actions.Length)
                v.KeyButtons[actions[i]] = Button(GameSettings.ActionNames[actions[i]] + " key", card, TopLeft, new Vector2(kx + 108, ky), new Vector2(66, keyRow - 3), "", () => { }, UiTheme.ButtonQuiet, 14);
            else v.KeepFacingToggle = Check("keep facing", card, TopLeft, new Vector2(kx + 120, ky + 6));
        }
        // Shares the line of the BATTLE KEYS heading, so it takes no cell from the grid.
        v.ResetKeysButton = Button("reset keys", card, TopLeft, new Vector2(830, -256), new Vector2(190, 34), "DEFAULT KEYS", () => { }, UiTheme.ButtonQuiet, 14);
        Label("keys hint", card, BottomLeft, new Vector2(540, 90), new Vector2(540, 28),
            "Arrows move the camera; 1 to 9 pick squads or groups (Ctrl+number keeps one); Shift queues, Alt keeps facing.", 13, UiTheme.Muted, TextAlignment.MiddleLeft);

        v.VersionLabel = Label("version", card, BottomLeft, new Vector2(50, 92), new Vector2(400, 28), "", 18, UiTheme.Muted, TextAlignment.MiddleLeft);
        v.UidLabel = Label("uid", card, BottomLeft, new Vector2(50, 62), new Vector2(500, 28), "", 18, UiTheme.Muted, TextAlignment.MiddleLeft);
        v.EmailButton = Button("support", card, BottomLeft, new Vector2(50, 16), new Vector2(250, 40), "COPY SUPPORT ADDRESS", () => { }, UiTheme.ButtonQuiet, 16);
        v.DiscordButton = Button("community", card, BottomLeft, new Vector2(316, 16), new Vector2(180, 40), "COMMUNITY", () => { }, UiTheme.ButtonQuiet, 16);
        v.BackButton = Button("back", card, BottomRight, new Vector2(-40, 24), new Vector2(220, 60), "BACK", () => { });
        // Placed left of BACK: 40 from the edge, 220 for that button and a gap of 16 give the 276.
        v.MapEditorButton = Button("map editor", card, BottomRight, new Vector2(-276, 24), new Vector2(220, 60), "MAP EDITOR", () => { }, UiTheme.ButtonQuiet, 22);
        // Follows the last assignment, so the view finds its controls, the key buttons and the
        // store in place.
        v.Wire();
    }

    /// <summary>
    /// Short titles for the key grid. An action without an arm of its own is labelled "Pause menu"
    /// like Menu, so a new action needs its line here.
    /// </summary>
    private static string ActionTitle(BattleAction a) => a switch
    {
        BattleAction.CameraForward => "Camera ahead",
        BattleAction.CameraBack => "Camera back",
        BattleAction.CameraLeft => "Camera left",
        BattleAction.CameraRight => "Camera right",
        BattleAction.RaiseShields => "Shields up / down",
        BattleAction.SpeedUp => "Game faster",
        BattleAction.SpeedDown => "Game slower",
        BattleAction.NextSquad => "Next squad",
        BattleAction.BoxSelect => "Box (hold)",
        BattleAction.Menu => "Pause menu",
        BattleAction.GapClose => "Close gap",
        BattleAction.GapMiddle => "Middle gap",
        BattleAction.GapWide => "Wide gap",
        BattleAction.Columns4 => "4 columns",
        BattleAction.Columns8 => "8 columns",
        BattleAction.Columns16 => "16 columns",
        BattleAction.StopOrders => "Cancel orders",
        BattleAction.CameraRotateLeft => "Turn view left",
        BattleAction.CameraRotateRight => "Turn view right",
        BattleAction.CameraTiltUp => "Tilt view up",
        BattleAction.CameraTiltDown => "Tilt view down",
        BattleAction.CameraHome => "Start view",
        _ => "Pause menu",
    };

    /// <summary>
    /// The plate of 40 takes the clicks, and the gold square of 24 in its middle is handed over as
    /// the mark that shows the toggle is on.
    /// </summary>
    private Toggle Check(string name, RectTransform parent, Vector2 anchor, Vector2 pos)
    {
        var rect = Rect(name, parent, anchor, pos, new Vector2(40, 40));
        var box = Image(rect, UiTheme.PanelLight, UiTheme.Rounded, raycast: true);
        var t = rect.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Checkmark = Box("check", rect, Center, Vector2.Zero, new Vector2(24, 24), UiTheme.Gold);
        return t;
    }

    /// <summary>
    /// Builds the room name card and, on a canvas of its own, the error strip that ShowError brings
    /// up for two seconds.
    /// </summary>
    private void BuildFriend()
    {
        var (c, g, card) = CardScreen("friendPlay", new Vector2(640, 440), "FIGHT A FRIEND");
        Meta.FriendPlayCanvas = c;
        Meta.FriendPlayCanvasGroup = g;
        var f = card.SceneObject.AddComponent<PlayWithFriendController>();
        Friend = f;
        Label("hint", card, Top, new Vector2(0, -80), new Vector2(560, 60), "You and your friend type the same room name", 22, UiTheme.Parchment);
        f.InputField = Field("room name", card, Top, new Vector2(0, -150), new Vector2(520, 64), "ROOM NAME");
        f.UserRegion = Label("region", card, Top, new Vector2(0, -224), new Vector2(520, 30), "", 20, UiTheme.Muted);
        f.ConnectButton = Button("connect", card, Bottom, new Vector2(130, 40), new Vector2(240, 70), "CONNECT", () => { });
        f.BackButton = Button("back", card, Bottom, new Vector2(-130, 40), new Vector2(200, 70), "BACK", () => { }, UiTheme.ButtonQuiet);
        // A separate canvas at order 13 lets the error fade in and out while the card at 12 stays
        // as it is.
        var (ec, eg) = Screen("friend error", 13);
        // Centred 270 below the middle, the strip starts 22 under the lower edge of the card,
        // which is 440 high, and so covers neither field nor buttons.
        var err = Box("error", ec.RectTransform, Center, new Vector2(0, -270), new Vector2(560, 56), UiTheme.Error).RectTransform;
        f.ErrorText = Text(Fill("text", err, 8), "", 22, UiTheme.Parchment, bold: true);
        f.ErrorCanvas = ec;
        f.ErrorCanvasGroup = eg;
        // Wire skips a null field without a word and writes the region label at once, so the
        // input, the label and the buttons have to be assigned before it.
        f.Wire();
    }

    /// <summary>
    /// Returns the animator without starting it; a caller that wants it turning at once calls
    /// StartAnimation. The ring image goes out separately for callers that recolour it.
    /// </summary>
    private WaitingAnimator Spinner(string name, RectTransform parent, Vector2 anchor, Vector2 pos, float size, out Image icon)
    {
        var rect = Rect(name, parent, anchor, pos, new Vector2(size, size));
        icon = Image(rect, UiTheme.Gold, UiTheme.Ring);
        var a = rect.SceneObject.AddComponent<WaitingAnimator>();
        a.RectTransform = rect;
        return a;
    }

    /// <summary>
    /// Must run before BuildRoom, which gives the RoomLoadingUI made here to the room manager. Its
    /// tip controller is still missing and is set by BuildTips.
    /// </summary>
    private void BuildRoomLoading()
    {
        var (c, g) = Screen("roomLoading", 20);
        Meta.RoomLoadingCanvas = c;
        Meta.RoomLoadingGroup = g;
        var r = c.RectTransform;
        Backdrop(r);
        Image(Fill("shade", r), UiTheme.Dim);
        var l = c.SceneObject.AddComponent<RoomLoadingUI>();
        RoomLoading = l;
        l.Animator = Spinner("status icon", r, Center, new Vector2(0, 70), 96, out var icon);
        l.StatusIcon = icon;
        l.StatusCaption = Label("caption", r, Center, new Vector2(0, -20), new Vector2(800, 50), "connecting to citadel", 34, UiTheme.Parchment, bold: true);
        l.StatusDescription = Label("description", r, Center, new Vector2(0, -74), new Vector2(900, 60), "", 22, UiTheme.Muted);
        l.ErrorButton = Button("error back", r, Center, new Vector2(0, -150), new Vector2(240, 64), "BACK TO MENU", () => { }, null, 22);
        l.BackButton = Button("back", r, TopLeft, new Vector2(24, -24), new Vector2(140, 52), "← BACK", () => { }, UiTheme.ButtonQuiet, 22);
        l.Wire();
        // Clears the view after Wire, when its icon, texts and buttons are all assigned.
        l.Clear();
    }

    /// <summary>
    /// Builds the waiting room: two player cards, the battle parameters, the rating panel, the bot
    /// offer and the dialog that asks before leaving.
    /// </summary>
    private void BuildRoom()
    {
        var (c, g) = Screen("room", 21);
        Meta.RoomCanvas = c;
        Meta.RoomGroup = g;
        var r = c.RectTransform;
        Backdrop(r);
        Image(Fill("shade", r), Color.FromBytes(0, 0, 0, 110));
        var m = c.SceneObject.AddComponent<RoomReadyManager>();
        // Set before the Slot calls, because Slot reads Room for the click actions of its arrows.
        Room = m;
        m.RoomLoading = RoomLoading;
        m.ScreenTitle = Label("title", r, Top, new Vector2(0, -28), new Vector2(800, 64), "FAST FIGHT", 52, UiTheme.Gold, bold: true);
        m.ScreenSubtitle = Label("subtitle", r, Top, new Vector2(0, -94), new Vector2(800, 34), "", 24, UiTheme.Parchment);
        m.BackButton = Button("back", r, TopLeft, new Vector2(24, -24), new Vector2(140, 52), "← BACK", () => { }, UiTheme.ButtonQuiet, 22);
        // The cards are 460 wide and centred 310 to either side, so their inner edges stand 80
        // from the middle and leave 160 for the VS label of 120.
        Slot(m.Player0, r, -310, "left");
        Slot(m.Player1, r, 310, "right");
        Label("versus", r, Center, new Vector2(0, 40), new Vector2(120, 80), "VS", 56, UiTheme.Gold, bold: true);

        // Lies within the place of the right player card, so the waiting sign appears where the
        // opponent will stand.
        var wait = Rect("waiting", r, Center, new Vector2(310, 30), new Vector2(440, 200));
        m.WaitingWrapper = wait;
        m.WaitingText = Label("waiting text", wait, Center, new Vector2(0, -40), new Vector2(420, 80), "", 28, UiTheme.Parchment);
        var soldier = Spinner("waiting soldier", wait, Center, new Vector2(0, 50), 64, out var ring);
        // Started once here; showing or hiding the sign is then a matter of its wrapper alone.
        soldier.StartAnimation();
        m.WaitingSoldier = soldier.RectTransform;
        soldier.SceneObject.AddComponent<RoomWaitingColorChanger>().ImageComponent = ring;

        var pars = Box("battle parameters", r, Bottom, new Vector2(0, 120), new Vector2(620, 76), UiTheme.Panel);
        m.ParamsHolder = pars.RectTransform;
        m.ParamsImage = pars;
        // Repeats the position given to the box above, so that the manager knows its normal place.
        // Change the two together.
        m.ParamsPlace = new Vector2(0, 120);
        Label("map title", pars.RectTransform, Left, new Vector2(24, 0), new Vector2(80, 40), "Map", 22, UiTheme.Muted, TextAlignment.MiddleLeft);
        m.MapName = Label("map", pars.RectTransform, Left, new Vector2(84, 0), new Vector2(220, 40), "", 28, UiTheme.Parchment, TextAlignment.MiddleLeft, bold: true);
        Label("size title", pars.RectTransform, Left, new Vector2(330, 0), new Vector2(140, 40), "Army size", 22, UiTheme.Muted, TextAlignment.MiddleLeft);
        Box("size coin", pars.RectTransform, Left, new Vector2(456, 0), new Vector2(30, 30), UiTheme.Gold, UiTheme.Circle);
        m.GoldValue = Label("size", pars.RectTransform, Left, new Vector2(494, 0), new Vector2(100, 40), "", 28, UiTheme.Gold, TextAlignment.MiddleLeft, bold: true);

        m.DataText = Label("data", r, BottomLeft, new Vector2(24, 20), new Vector2(500, 60), "", 18, UiTheme.Muted, TextAlignment.LowerLeft);

        var rating = Box("rating waiting", r, Bottom, new Vector2(0, 210), new Vector2(900, 110), UiTheme.Panel).RectTransform;
        m.RatingWaitingRight = rating;
        var row1 = Rect("row 1", rating, TopLeft, new Vector2(0, -6), new Vector2(0, 36));
        // Turns the row into a strip stretched over the panel's top with its pivot at the left: 30
        // narrower than the panel and shifted by 20, it runs from 20 to 890 of the 900.
        row1.AnchorMin = new Vector2(0, 1);
        row1.AnchorMax = new Vector2(1, 1);
        row1.Pivot = new Vector2(0, 1);
        row1.SizeDelta = new Vector2(-30, 36);
        row1.AnchoredPosition = new Vector2(20, -6);
        m.RatingWaitingRow1 = Text(row1, "", 24, UiTheme.Gold, TextAlignment.MiddleLeft, bold: true);
        m.RatingWaitingRow2 = Label("row 2", rating, Bottom, new Vector2(0, 6), new Vector2(860, 62), "", 18, UiTheme.Parchment);
        m.RatingWaitingOwnerCountdown = rating.SceneObject.AddComponent<CountdownManager>();
        // Hidden at the start; the countdown component sits on this same object and so goes
        // inactive with it.
        rating.SceneObject.SetActive(false);

        // At order 25 the offer lies over the room at 21 but under the confirmation layers at 40
        // and 41.
        var (oc, og) = Screen("offerAI", 25);
        m.OfferAICanvas = oc;
        m.OfferAIGroup = og;
        var offer = Box("offer", oc.RectTransform, BottomRight, new Vector2(-30, 30), new Vector2(380, 150), UiTheme.PanelLight).RectTransform;
        Label("offer text", offer, Top, new Vector2(0, -12), new Vector2(340, 56), "No opponent yet?\nTrain against the bot meanwhile.", 20, UiTheme.Parchment);
        m.OfferAIButton = Button("offer button", offer, Bottom, new Vector2(0, 16), new Vector2(300, 58), "FIGHT THE BOT", () => { });

        // One above the dimming layer at 40 that is created below, so the dialog stays bright and
        // can be clicked.
        var (cc, cg) = Screen("room confirm", 41);
        var confirm = cc.SceneObject.AddComponent<RoomConfirmUI>();
        confirm.ConfirmCanvas = cc;
        confirm.ConfirmGroup = cg;
        confirm.Room = m;
        var dlg = Box("dialog", cc.RectTransform, Center, Vector2.Zero, new Vector2(620, 260), UiTheme.PanelLight).RectTransform;
        Label("question", dlg, Top, new Vector2(0, -24), new Vector2(560, 110), "Leave the fight?\nIf you leave before the creator comes, you give up your place.", 22, UiTheme.Parchment);
        confirm.CancelButton = Button("stay", dlg, Bottom, new Vector2(-130, 28), new Vector2(220, 60), "STAY", () => { }, UiTheme.ButtonQuiet);
        confirm.ConfirmButton = Button("leave", dlg, Bottom, new Vector2(130, 28), new Vector2(220, 60), "LEAVE", () => { });
        confirm.Wire();
        m.RoomConfirmUI = confirm;
        // Takes raycasts across the whole screen, so while it is shown clicks do not reach the
        // room beneath, just the dialog above.
        var (bc, bg) = Screen("backLayer3", 40);
        Image(Fill("dim", bc.RectTransform), UiTheme.Dim, raycast: true);
        Meta.BackLayer3Canvas = bc;
        Meta.BackLayer3Group = bg;

        // The tips canvas does not exist yet; BuildTips puts the real controller here later in the
        // build.
        m.TipController = null;
        m.Wire();
        // Follows Wire, so the reset works on a manager whose widgets and confirmation dialog are
        // in place.
        m.UIReset();
    }

    /// <summary>
    /// Fills a slot object that the room manager already owns with the widgets of one card. x is
    /// the card's offset from the middle, and side serves only to name it.
    /// </summary>
    private void Slot(RoomSlot slot, RectTransform r, float x, string side)
    {
        var card = Box(side + " player", r, Center, new Vector2(x, 40), new Vector2(460, 330), UiTheme.Panel).RectTransform;
        slot.ColorBand = Box("colour", card, Top, Vector2.Zero, new Vector2(460, 16), UiTheme.ButtonQuiet, UiTheme.Rounded);
        slot.NameLabel = Label("name", card, Top, new Vector2(0, -66), new Vector2(420, 50), "", 36, UiTheme.Parchment, bold: true);
        // A name of the longest allowed length still fits its card.
        slot.NameLabel.Wrap = false;
        slot.NameLabel.ShrinkToFit = true;
        slot.Stat = Label("stat", card, Top, new Vector2(0, -118), new Vector2(420, 56), "", 20, UiTheme.Muted);
        // The emblem's 120 fits between the two arrows: they take 52 at either end of a row of
        // 300, which leaves 196 free.
        var holder = Rect("fraction", card, Center, new Vector2(0, -62), new Vector2(120, 120));
        slot.FractionHolder = holder;
        slot.FractionImage = Box("emblem", holder, Center, new Vector2(0, 14), new Vector2(80, 80), UiTheme.Gold, UiTheme.Circle);
        slot.FractionName = Label("fraction name", holder, Bottom, new Vector2(0, -14), new Vector2(220, 30), "", 20, UiTheme.Gold, bold: true);
        var changer = Rect("changer", card, Center, new Vector2(0, -48), new Vector2(300, 60));
        slot.FractionChanger = changer;
        // Copied to a local so that the click actions hold the manager itself and not this
        // builder.
        var room = Room;
        // The left arrow passes true and the right one false. Nothing tells the manager which card
        // was clicked, so both cards make the same call.
        Button("up", changer, Left, Vector2.Zero, new Vector2(52, 52), "←", () => room.FractionChanger(true), UiTheme.ButtonQuiet, 30);
        Button("down", changer, Right, Vector2.Zero, new Vector2(52, 52), "→", () => room.FractionChanger(false), UiTheme.ButtonQuiet, 30);
        var badge = Box("status", card, TopRight, new Vector2(-14, -28), new Vector2(130, 34), UiTheme.ButtonQuiet);
        var status = badge.SceneObject.AddComponent<UIPlayerStatus>();
        status.BackgroundImage = badge;
        status.StatusText = Text(Fill("text", badge.RectTransform, 4), "waiting", 17, UiTheme.Parchment, bold: true);
        // Set after the image and the text are assigned, so that a change of state finds both.
        status.StatusState = UIPlayerStatus.Status.Waiting;
        slot.Status = status;
    }

    /// <summary>
    /// Spreads the end of a match over canvases from 29 to 33, from the pause dimming up to the
    /// buttons, so that band, title and buttons can appear one after another.
    /// </summary>
    private void BuildEnd()
    {
        var (pc, pg) = Screen("pauseBackground", 29);
        Image(Fill("dim", pc.RectTransform), UiTheme.Dim);
        Meta.PauseBackgroundCanvas = pc;
        Meta.PauseBackgroundGroup = pg;

        var (mc, mg) = Screen("end main", 30);
        // This group is handed to nobody, unlike the others here, so its alpha is set to full now;
        // switching the canvas on is then enough to show it.
        mg.Alpha = 1;
        Image(Fill("dim", mc.RectTransform), Color.FromBytes(0, 0, 0, 120), raycast: true);
        var e = mc.SceneObject.AddComponent<EndGameController>();
        End = e;
        e.MainCanvas = mc;

        var (bc, bg) = Screen("end title background", 31);
        e.TitleMainBackgroundCanvas = bc;
        e.TitleMainBackgroundGroup = bg;
        e.TitleMainBackgroundImage = Box("band", bc.RectTransform, Center, new Vector2(0, 90), new Vector2(1400, 250), UiTheme.Win, UiTheme.GradientDown);

        var (tc, tg) = Screen("endGameTitle", 32);
        // The title canvas and its group go to both the menu controller and the end controller,
        // and so do the buttons below; both then act on the same objects.
        Meta.EndGameTitleCanvas = tc;
        Meta.EndGameTitleGroup = tg;
        e.TitleCanvas = tc;
        e.TitleCanvasGroup = tg;
        var t = tc.RectTransform;
        e.Title = Label("title", t, Center, new Vector2(0, 130), new Vector2(900, 120), "", 104, UiTheme.Parchment, bold: true);
        e.Description = Label("description", t, Center, new Vector2(0, 50), new Vector2(900, 40), "", 30, UiTheme.Parchment);
        var goldLine = Label("gold", t, Center, new Vector2(0, 0), new Vector2(600, 40), "", 28, UiTheme.Gold, bold: true);
        e.Gold = goldLine.SceneObject.AddComponent<EndGameGold>();
        e.Gold.Label = goldLine;
        e.SoldiersText = Label("soldiers", t, Center, new Vector2(0, -90), new Vector2(700, 110), "", 20, UiTheme.Parchment);

        var (hc, hg) = Screen("endGameButtons", 33);
        Meta.EndGameButtonsCanvas = hc;
        Meta.EndGameButtonsGroup = hg;
        e.ButtonsHolderCanvas = hc;
        e.ButtonsHolderCanvasGroup = hg;
        var h = hc.RectTransform;
        // This button and the two after it have the same place and size, so just one of the three
        // may be active at a time; otherwise the last one covers the others.
        e.NewGameButton = Button("new battle", h, Bottom, new Vector2(-330, 70), new Vector2(280, 76), "NEW BATTLE", () => { });
        e.CampaignNextButton = Button("campaign next", h, Bottom, new Vector2(-330, 70), new Vector2(280, 76), "NEXT MISSION", () => { });
        e.CampaignRestartButton = Button("campaign restart", h, Bottom, new Vector2(-330, 70), new Vector2(280, 76), "TRY AGAIN", () => { });
        e.MainMenuButton = Button("main menu", h, Bottom, new Vector2(330, 70), new Vector2(280, 76), "MAIN MENU", () => { }, UiTheme.ButtonQuiet);

        // The outer rectangle carries the plate and the offer strip. The Button sits on the plate,
        // so the strip above it is not part of the clickable area.
        var rb = Rect("rematch", h, Bottom, new Vector2(0, 70), new Vector2(300, 76));
        var rm = rb.SceneObject.AddComponent<RematchButton>();
        var plateRect = Fill("plate", rb);
        var plate = Image(plateRect, UiTheme.Button, UiTheme.Rounded, raycast: true);
        var button = plateRect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = plate;
        rm.Button = button;
        rm.MainLabel = Text(Fill("main", plateRect, 8), "REMATCH", 28, UiTheme.Parchment, bold: true);
        // Created after the main label and before the other label and the spinner, so when visible
        // it covers the first and lies behind the other two.
        var back = Fill("background", plateRect);
        rm.Background = back;
        rm.BackgroundImage = Image(back, UiTheme.ButtonQuiet, UiTheme.Rounded);
        rm.OtherLabel = Label("other", plateRect, Center, new Vector2(20, 0), new Vector2(240, 60), "", 18, UiTheme.Parchment);
        rm.WaitingIcon = Spinner("waiting", plateRect, Left, new Vector2(14, 0), 34, out _);
        // Hung from its top edge 44 above the button, the strip of 36 ends 8 short of it.
        var offer = Box("offer", rb, Top, new Vector2(0, 44), new Vector2(300, 36), UiTheme.Gold).RectTransform;
        Text(Fill("text", offer, 4), "your opponent wants a rematch!", 17, UiTheme.Night, bold: true);
        rm.Offer = offer;
        e.RematchButtonController = rm;
        e.CountdownManager = hc.SceneObject.AddComponent<CountdownManager>();
        e.CountdownLabel = Label("countdown", h, Bottom, new Vector2(0, 160), new Vector2(120, 50), "", 30, UiTheme.Gold, bold: true);
        // Given after the labels, the spinner and the offer are assigned, so the first state meets
        // a complete button.
        rm.State = RematchButton.RematchButtonState.Disabled;
        e.Wire();
        // Receives the button holder h as well as Screen, so the report can add to this row and
        // its canvases are recorded like the others.
        Report = BattleReportView.Build(world, Meta, Screen, h);
    }

    /// <summary>
    /// Builds the start-up screen at order 50 and its connection error at 51, over the menu, room
    /// and end canvases made here.
    /// </summary>
    private void BuildAppLoading()
    {
        var (c, g) = Screen("loadingApp", 50);
        Meta.LoadingAppCanvas = c;
        Meta.LoadingAppGroup = g;
        var r = c.RectTransform;
        Backdrop(r);
        var v = c.SceneObject.AddComponent<AppLoadingView>();
        AppLoading = v;
        Label("title", r, Center, new Vector2(0, 90), new Vector2(900, 140), "KORVAS", 120, UiTheme.Gold, bold: true);
        // Started at once and not kept, since nothing else here has to stop it: it goes out of
        // sight with its canvas.
        Spinner("spinner", r, Center, new Vector2(0, -50), 64, out _).StartAnimation();
        v.DescriptionLabel = Label("description", r, Center, new Vector2(0, -120), new Vector2(900, 40), "", 24, UiTheme.Parchment);

        var (ec, eg) = Screen("appStartConnectionError", 51);
        Meta.AppStartConnectionErrorCanvas = ec;
        Meta.AppStartConnectionErrorGroup = eg;
        Image(Fill("dim", ec.RectTransform), UiTheme.Dim, raycast: true);
        var box = Box("error", ec.RectTransform, Center, Vector2.Zero, new Vector2(640, 300), UiTheme.PanelLight).RectTransform;
        v.ErrorTitle = Label("title", box, Top, new Vector2(0, -24), new Vector2(580, 50), "NO CONNECTION", 36, UiTheme.Gold, bold: true);
        v.ErrorLabel = Label("text", box, Center, new Vector2(0, 10), new Vector2(580, 80), "", 22, UiTheme.Parchment);
        // Gets its action directly, which is why this view has no Wire call.
        v.RetryButton = Button("retry", box, Bottom, new Vector2(0, 30), new Vector2(240, 64), "RETRY", v.Retry);
    }

    /// <summary>
    /// Order 100 is the highest given in this class, so a message can be read even over the black
    /// fade at 90.
    /// </summary>
    private void BuildToasts()
    {
        var (c, _) = Screen("messages", 100);
        var view = c.SceneObject.AddComponent<InGameMessagesView>();
        Toasts = view;
        view.WrapperCanvas = c;
        view.WrapperGroup = c.SceneObject.GetComponent<CanvasGroup>();
        var plate = Box("toast", c.RectTransform, Top, new Vector2(0, -120), new Vector2(700, 64), UiTheme.PanelLight);
        view.Background = plate;
        view.MessageText = Text(Fill("text", plate.RectTransform, 10), "", 24, UiTheme.Parchment, bold: true);
        // Clicks pass through the message to the screen under it, so a toast never holds up the
        // player.
        view.WrapperGroup!.BlocksRaycasts = false;
    }

    /// <summary>
    /// Creates the one tip controller and shares it between the room and its loading screen, which
    /// is why it runs after both are built.
    /// </summary>
    private void BuildTips()
    {
        var (c, g) = Screen("tips", 60);
        g.BlocksRaycasts = false;
        var tips = c.SceneObject.AddComponent<TipController>();
        Tips = tips;
        tips.Canvas = c;
        tips.CanvasGroup = g;
        // The colour starts with alpha 0, so no text is seen until the controller raises it.
        tips.Label = Label("tip", c.RectTransform, Bottom, new Vector2(0, 30), new Vector2(900, 70), "", 22, UiTheme.Parchment.WithAlpha(0));
        Room.TipController = tips;
        RoomLoading.TipController = tips;
    }

    /// <summary>
    /// Covers the screens with plain black at order 90, under the messages at 100. The group lets
    /// clicks through, so the fade hides the screens without blocking them.
    /// </summary>
    private void BuildBlack()
    {
        var (c, g) = Screen("black_transition", 90);
        g.BlocksRaycasts = false;
        Image(Fill("black", c.RectTransform), Color.Black);
        Black = c.SceneObject.AddComponent<BlackTransition>();
        Black.Canvas = c;
        Black.Group = g;
        // Registered under the interface, so match code can ask for the fade without knowing this
        // class, and after canvas and group are set, so whoever finds it can use it.
        world.Singletons.Set<IBlackTransition>(Black);
    }
}
