/*
 * Lays out the rating canvases in code and hands their widgets to the views that keep them up to
 * date. Build enters the world, makes the object and runs the three builders; BuildBoard also
 * makes the create dialog, since both belong to one RatingBoardView, and calls its Wire last. The
 * controllers are reached through their Instance when a button is pressed, so they need not exist
 * during the build. OpenSample creates such controllers itself and either shows the daily panel or
 * feeds in made-up fights.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Meta;
using Korvas.Game.Ui.Kit;
using static Korvas.Game.Ui.Kit.Widgets;

namespace Korvas.Game.Ui.Screens;

/// <summary>Builds the rating board, its create dialog, the daily reward panel and the rating room's countdown.</summary>
public sealed class RatingScreens
{
    private RatingScreens() { }

    /// <summary>
    /// The constructor is private and Build fills these three before it returns, so its callers do
    /// not see them null.
    /// </summary>
    public RatingBoardView Board { get; private set; } = null!;
    public DailyRewardView Daily { get; private set; } = null!;
    public RatingRoomView Room { get; private set; } = null!;

    /// <param name="screen">Makes a screen canvas (name, order) the screen manager scales.</param>
    public static RatingScreens Build(World world, MetaUIController meta, Func<string, int, (Canvas, CanvasGroup)> screen)
    {
        // The world stays entered until the method returns, also when a builder throws.
        using var _ = world.Enter();
        var s = new RatingScreens();
        s.BuildBoard(meta, screen);
        s.BuildDaily(screen);
        s.BuildRoom(screen);
        return s;
    }

    private void BuildBoard(MetaUIController meta, Func<string, int, (Canvas, CanvasGroup)> screen)
    {
        var (c, g) = screen("ratingFights", 12);
        // MetaUIController opens the board, so it is given the canvas and group here. The dialog's
        // pair stays with the view, which passes it to ShowScreen and HideScreen itself.
        meta.RatingFightsCanvas = c;
        meta.RatingFightsGroup = g;
        var r = c.RectTransform;
        Backdrop(r);
        var v = c.SceneObject.AddComponent<RatingBoardView>();
        Board = v;
        v.BoardCanvas = c;

        Label("title", r, TopLeft, new Vector2(48, -24), new Vector2(600, 60), "RATING FIGHTS", 44, UiTheme.Gold, TextAlignment.MiddleLeft, bold: true);
        Label("hint", r, TopLeft, new Vector2(50, -84), new Vector2(760, 30), "Stake gold on a battle. The winner takes both stakes.", 20, UiTheme.Muted, TextAlignment.MiddleLeft);
        var purse = Box("purse", r, TopRight, new Vector2(-196, -28), new Vector2(220, 56), UiTheme.PanelLight).RectTransform;
        Box("coin", purse, Left, new Vector2(12, 0), new Vector2(34, 34), UiTheme.Gold, UiTheme.Circle);
        var gold = Label("gold", purse, Right, new Vector2(-14, 0), new Vector2(160, 40), "0", 28, UiTheme.Gold, TextAlignment.MiddleRight, bold: true);
        // The purse's number is handed to a UIGoldValue component, not to the board view.
        var label = purse.SceneObject.AddComponent<UIGoldValue>();
        label.GoldValue = gold;
        Button("back", r, TopRight, new Vector2(-28, -28), new Vector2(150, 56), "BACK", () => RatingListControllerBack(), UiTheme.ButtonQuiet, 22);

        // The list of open fights.
        var list = Box("list", r, TopLeft, new Vector2(40, -128), new Vector2(800, 560), UiTheme.Panel).RectTransform;
        v.EmptyBlock = Label("empty", list, Center, Vector2.Zero, new Vector2(700, 80), "No open fights right now.\nCreate one and wait for a challenger.", 24, UiTheme.Muted);
        // Row i starts 12 + 90 * i below the list's top; rows are 82 high, leaving gaps of 8. The
        // sixth, i = 5, runs from 462 to 544 and still fits the list's 560, so a seventh would
        // need a taller list.
        for (int i = 0; i < RatingBoardView.VisibleRows; i++)
        {
            var row = Box("row " + i, list, TopLeft, new Vector2(12, -12 - i * 90), new Vector2(776, 82), UiTheme.PanelLight).RectTransform;
            // The click handler is empty here because Wire subscribes the real one, which needs
            // the row's index.
            var join = Button("join", row, Right, new Vector2(-12, 0), new Vector2(120, 56), "JOIN", () => { }, null, 22);
            v.Rows.Add(new RatingRowView
            {
                Root = row,
                Player = Label("player", row, TopLeft, new Vector2(16, -8), new Vector2(260, 34), "", 24, UiTheme.Parchment, TextAlignment.MiddleLeft, bold: true),
                Stat = Label("stat", row, BottomLeft, new Vector2(16, 8), new Vector2(260, 28), "", 18, UiTheme.Muted, TextAlignment.MiddleLeft),
                Bid = Label("bid", row, TopLeft, new Vector2(290, -8), new Vector2(150, 34), "", 24, UiTheme.Gold, TextAlignment.MiddleLeft, bold: true),
                Size = Label("size", row, BottomLeft, new Vector2(290, 8), new Vector2(150, 28), "", 18, UiTheme.Parchment, TextAlignment.MiddleLeft),
                Map = Label("map", row, TopLeft, new Vector2(450, -8), new Vector2(180, 34), "", 20, UiTheme.Parchment, TextAlignment.MiddleLeft),
                Region = Label("region", row, BottomLeft, new Vector2(450, 8), new Vector2(180, 28), "", 16, UiTheme.Muted, TextAlignment.MiddleLeft),
                Join = join,
                VersionMessage = Label("version", row, Right, new Vector2(-12, 0), new Vector2(140, 56), "other version", 18, UiTheme.Muted),
            });
            // Hidden until Draw gets a fight for it.
            row.SceneObject.SetActive(false);
        }

        // The player's own fight and the create button.
        var side = Rect("side", r, TopRight, new Vector2(-40, -128), new Vector2(360, 560));
        // The holder carries the CanvasGroup, so CreateButtonAlpha fades the button and its
        // caption as one.
        var createRect = Rect("create holder", side, Top, Vector2.Zero, new Vector2(360, 72));
        v.CreateGroup = createRect.SceneObject.AddComponent<CanvasGroup>();
        v.CreateButton = Button("create", createRect, Center, Vector2.Zero, new Vector2(360, 72), "CREATE FIGHT", () => { }, null, 28);
        var own = Box("own fight", side, Top, new Vector2(0, -96), new Vector2(360, 330), UiTheme.Panel).RectTransform;
        v.OwnPanel = own;
        Label("own title", own, Top, new Vector2(0, -12), new Vector2(320, 36), "YOUR FIGHT", 26, UiTheme.Gold, bold: true);
        v.OwnRegion = Label("own region", own, Top, new Vector2(0, -54), new Vector2(320, 52), "", 18, UiTheme.Muted);
        v.OwnPlayer = Label("own player", own, Top, new Vector2(0, -110), new Vector2(320, 32), "", 22, UiTheme.Parchment, bold: true);
        v.OwnMap = Label("own map", own, Top, new Vector2(0, -146), new Vector2(320, 30), "", 20, UiTheme.Parchment);
        v.OwnSize = Label("own size", own, Top, new Vector2(0, -178), new Vector2(320, 30), "", 20, UiTheme.Parchment);
        v.OwnBid = Label("own bid", own, Top, new Vector2(0, -210), new Vector2(320, 30), "", 22, UiTheme.Gold, bold: true);
        // At offsets of 88 to either side and 164 wide, the two buttons leave 12 between them and
        // span 340 of the panel's 360.
        Button("enter", own, Bottom, new Vector2(-88, 18), new Vector2(164, 56), "ENTER", v.EnterOwnFight, null, 22);
        Button("remove", own, Bottom, new Vector2(88, 18), new Vector2(164, 56), "REMOVE", v.RemoveOwnFight, UiTheme.ButtonQuiet, 22);
        v.OwnLoading = Label("own loading", own, Bottom, new Vector2(0, 80), new Vector2(320, 30), "please wait...", 18, UiTheme.Muted);
        own.SceneObject.SetActive(false);
        v.JoinCover = Label("join cover", r, Center, Vector2.Zero, new Vector2(1280, 720), "Checking the battle...", 30, UiTheme.Gold);
        // The fill takes the pointer while the cover is shown, so the board beneath cannot be
        // pressed during the check.
        Image(Fill("dim", v.JoinCover.RectTransform), UiTheme.Dim, raycast: true);
        v.JoinCover.SceneObject.SetActive(false);

        BuildDialog(v, screen);
        // Wire comes after the rows and the dialog exist: it skips null controls and loops over
        // Rows, so calling it sooner would leave the sliders and JOIN buttons without handlers and
        // raise no error.
        v.Wire();
    }

    /// <summary>
    /// Looks the controller up on the press; with none in place, the press does nothing.
    /// </summary>
    private static void RatingListControllerBack() => Korvas.Game.Meta.RatingListController.Instance?.OnTapBack();

    private static void BuildDialog(RatingBoardView v, Func<string, int, (Canvas, CanvasGroup)> screen)
    {
        // Order 13 is one above the board's 12, and the full-screen dim takes the pointer, so the
        // board behind stays out of reach while the dialog is open.
        var (c, g) = screen("createRatingFight", 13);
        v.DialogCanvas = c;
        v.DialogGroup = g;
        var r = c.RectTransform;
        Image(Fill("dim", r), UiTheme.Dim, raycast: true);
        var card = Box("card", r, Center, Vector2.Zero, new Vector2(640, 520), UiTheme.Panel).RectTransform;
        Label("title", card, Top, new Vector2(0, -18), new Vector2(600, 50), "NEW RATING FIGHT", 36, UiTheme.Gold, bold: true);
        v.DialogGold = Label("gold", card, Top, new Vector2(0, -70), new Vector2(600, 30), "", 20, UiTheme.Muted);

        Label("size title", card, TopLeft, new Vector2(40, -118), new Vector2(200, 34), "Battle size", 22, UiTheme.Parchment, TextAlignment.MiddleLeft);
        v.SizeValue = Label("size value", card, TopRight, new Vector2(-40, -118), new Vector2(100, 34), "", 24, UiTheme.Gold, TextAlignment.MiddleRight, bold: true);
        // The range 3 to 20 lasts until the dialog first opens; DrawDialog then sets the bounds
        // from the model. The same goes for the bid's 0 to 20 below.
        v.SizeSlider = SliderBar("size", card, Top, new Vector2(0, -160), new Vector2(560, 26), 3, 20);

        Label("bid title", card, TopLeft, new Vector2(40, -206), new Vector2(200, 34), "Bid", 22, UiTheme.Parchment, TextAlignment.MiddleLeft);
        v.BidValue = Label("bid value", card, TopRight, new Vector2(-40, -206), new Vector2(160, 34), "", 24, UiTheme.Gold, TextAlignment.MiddleRight, bold: true);
        v.BidSlider = SliderBar("bid", card, Top, new Vector2(0, -248), new Vector2(560, 26), 0, 20);
        v.MinBidTip = Label("min bid", card, Top, new Vector2(0, -282), new Vector2(560, 28), "", 18, UiTheme.Muted);

        Label("map title", card, TopLeft, new Vector2(40, -326), new Vector2(200, 40), "Map", 22, UiTheme.Parchment, TextAlignment.MiddleLeft);
        var map = Button("map", card, TopRight, new Vector2(-40, -322), new Vector2(260, 48), "", v.CycleMap, UiTheme.ButtonQuiet, 22);
        // The map button's own caption serves as MapValue, so DrawDialog writes the map's name on
        // the button that changes it.
        v.MapValue = Caption(map);
        v.BidError = Label("bid error", card, Top, new Vector2(0, -380), new Vector2(560, 54), "", 20, UiTheme.Error);

        v.DialogCreate = Button("create", card, Bottom, new Vector2(90, 24), new Vector2(200, 60), "CREATE", v.CreateFromDialog, null, 26);
        Button("close", card, Bottom, new Vector2(-130, 24), new Vector2(160, 60), "CLOSE", () => Korvas.Game.Meta.CreateRatingFight.Instance?.Close(), UiTheme.ButtonQuiet, 22);
        v.DialogLoading = Label("loading", card, Center, Vector2.Zero, new Vector2(640, 520), "Offering the fight...", 28, UiTheme.Gold);
        // The loading label is as large as the card, 640 by 520, so this fill takes the pointer
        // from the card's controls, CLOSE included, while the offer is under way.
        Image(Fill("cover", v.DialogLoading.RectTransform), UiTheme.Dim, raycast: true);
        v.DialogLoading.SceneObject.SetActive(false);
    }

    private void BuildDaily(Func<string, int, (Canvas, CanvasGroup)> screen)
    {
        var (c, g) = screen("dailyReward", 30);
        g.Alpha = 1;
        var v = c.SceneObject.AddComponent<DailyRewardView>();
        Daily = v;
        v.Canvas = c;
        v.Group = g;
        // The menu's right column, between the how-to panel and the region box; only its button takes the pointer.
        var panel = Box("daily reward", c.RectTransform, BottomRight, DailyRewardView.Place(Korvas.Game.Meta.DailyReward.ShowFrom), new Vector2(440, 130), UiTheme.Panel).RectTransform;
        v.WrapperRectTransform = panel;
        Label("title", panel, Top, new Vector2(0, -8), new Vector2(400, 36), "DAILY GOLD", 26, UiTheme.Gold, bold: true);
        Label("text", panel, Top, new Vector2(0, -42), new Vector2(400, 26), "The treasury sends you a gift, my lord.", 18, UiTheme.Parchment);
        v.CollectButton = Button("collect", panel, Bottom, new Vector2(0, 12), new Vector2(220, 48), "COLLECT", v.Collect, null, 22);
        // The waiting row runs from 10 to 62 above the panel's bottom and COLLECT from 12 to 60,
        // so they share one place and the row starts hidden.
        var wait = Rect("waiting", panel, Bottom, new Vector2(0, 10), new Vector2(400, 52));
        v.WrapperLoading = wait;
        v.StatusIcon = Box("status icon", wait, Left, new Vector2(10, 0), new Vector2(32, 32), UiTheme.Gold, UiTheme.Circle);
        v.StatusText = Label("status", wait, Left, new Vector2(54, 0), new Vector2(340, 50), "", 17, UiTheme.Parchment, TextAlignment.MiddleLeft);
        wait.SceneObject.SetActive(false);
    }

    private void BuildRoom(Func<string, int, (Canvas, CanvasGroup)> screen)
    {
        var (c, g) = screen("ratingCountdown", 25);
        // Set once and left: RatingRoomView shows and hides the countdown through the canvas's
        // Enabled flag and does not touch the group.
        g.Alpha = 1;
        var v = c.SceneObject.AddComponent<RatingRoomView>();
        Room = v;
        v.CountdownCanvas = c;
        v.CountdownLabel = Label("countdown", c.RectTransform, Center, new Vector2(0, 40), new Vector2(300, 200), "", 140, UiTheme.Gold, bold: true);
    }

    /// <summary>The board with sample fights (or the menu with the daily panel), for looking at them.</summary>
    public static void OpenSample(World world, GameScreens screens, bool daily)
    {
        using var _ = world.Enter();
        var o = world.CreateObject("Sample rating");
        // Keeps the sample controllers alive when a scene is loaded, since the screens go on
        // looking them up.
        world.DontDestroyOnLoad(o);
        o.AddComponent<Korvas.Game.Meta.RatingListController>();
        o.AddComponent<Korvas.Game.Meta.CreateRatingFight>();
        var listener = o.AddComponent<Korvas.Game.Meta.RatingListener>();
        var reward = o.AddComponent<Korvas.Game.Meta.DailyReward>();
        // The daily sample needs only the menu, opened first, and the reward panel; no fights are
        // made.
        if (daily)
        {
            screens.OpenMainMenu();
            reward.Show();
            return;
        }
        // Wraps one fight as an added document for the listener. The id serves as both document
        // name and creator_uid, so it has to differ between the samples.
        static Korvas.Game.Services.CollectionChange Fight(string id, long bid, long map, long size, string creator, long fights, long rate, string region, long version) =>
            new(Korvas.Game.Services.DocumentChangeKind.Added, new Korvas.Game.Services.DocumentData("rating/" + id, true, new OrderedDictionary<string, object?>
            {
                ["bid"] = bid, ["map"] = map, ["size"] = size, ["creator"] = creator, ["creator_uid"] = id,
                ["creator_stat_fights"] = fights, ["creator_stat_rate"] = rate, ["creator_region"] = region,
                ["online_version"] = version, ["client_uid"] = "",
            }));
        // The first three fights carry the current version and the fourth one higher, so the board
        // has both cases to draw.
        long v = Korvas.Game.Services.GeneralData.CurrentVersion;
        listener.HandleSnapshot(new Korvas.Game.Services.CollectionSnapshotData("rating", new[]
        {
            Fight("a", 40, 1, 12, "Brennus", 31, 58, "eu", v),
            Fight("b", 100, 2, 18, "Leonidas", 120, 71, "eu", v),
            Fight("c", 20, 0, 6, "Ambiorix", 0, 0, "us", v),
            Fight("d", 60, 1, 9, "Varro", 4, 25, "asia", v + 1),
        }));
        // The fights are handed over before the board is opened; the menu image goes up first and
        // the board after it.
        screens.Meta.ShowMainMenuImage();
        screens.Meta.ShowRatingFights();
    }
}
