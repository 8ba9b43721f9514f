/*
 * Assembles the campaign screen, the battle panel and the soldiers screen from Widgets, then
 * connects them to the menu and end screens. Build is the only way in: the three private builders
 * run first, then the hooks are set, and the menu is set up last. Tiles and squad cells are
 * generated from the mission list, the enums and the level thresholds as they stand at that
 * moment, so the campaign controller and FightData have to exist before Build for their content to
 * appear.
 */
using System.Globalization;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Meta;
using Korvas.Game.Ui.Kit;
using static Korvas.Game.Ui.Kit.Widgets;

namespace Korvas.Game.Ui.Screens;

/// <summary>
/// Builds the campaign screen, the campaign's battle panel and the soldiers screen, and hooks them
/// into the main menu, the end screen and the screen manager of <see cref="GameScreens"/>.
/// </summary>
public sealed class CampaignScreens
{
    private CampaignScreens(CampaignView campaign, CampaignBattleView battle, SoldiersView soldiers)
    {
        Campaign = campaign;
        Battle = battle;
        Soldiers = soldiers;
    }

    public CampaignView Campaign { get; }
    public CampaignBattleView Battle { get; }
    public SoldiersView Soldiers { get; }

    public static CampaignScreens Build(World world, GameScreens screens)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(screens);
        using var _ = world.Enter();
        var s = new CampaignScreens(BuildCampaign(world, screens), BuildBattlePanel(world, screens), BuildSoldiers(world, screens));
        // Evaluated at each call, so a controller that appears after Build is still found. Without
        // one the tutorial counts as completed, which is the fallback value.
        screens.Menu.CurrentMission = () => CampaignController.Instance?.GetCurrentMission() ?? TutorialEnd;
        screens.Menu.ShowCampaignScreen = s.Campaign.ShowScreen;
        screens.End.ShowCampaignScreen = s.Campaign.ShowScreen;
        // Hooked only if the controller exists now; one added later gets no return action from
        // here. The main menu and its image are hidden before the campaign screen is shown, so
        // they do not stay up together with it.
        if (world.Singletons.Get<CampaignController>() is { } campaign)
            campaign.ReturnToCampaignScreen = () =>
            {
                Korvas.Game.Ui.Screens.MetaUIController.Instance?.HideMainMenu();
                Korvas.Game.Ui.Screens.MetaUIController.Instance?.HideMainMenuImage();
                s.Campaign.ShowScreen();
            };
        // Runs after the hooks above, so the menu's setup can already use them.
        screens.Menu.SetupAtStart();
        return s;
    }

    private const int TutorialEnd = Korvas.Game.Meta.TutorialManager.CompletedMission;

    /// <summary>
    /// Takes the place of Widgets.Screen within this class: a method of the class wins over one
    /// imported with using static. Screens made here therefore go through the screen manager's
    /// MenuScreen.
    /// </summary>
    private static (Canvas, CanvasGroup) Screen(World world, GameScreens screens, string name, int order) =>
        MetaUIController.MenuScreen(world, screens.Meta, name, order);

    private static CampaignView BuildCampaign(World world, GameScreens screens)
    {
        var (c, g) = Screen(world, screens, "campaign", 12);
        var r = c.RectTransform;
        Backdrop(r);
        var view = c.SceneObject.AddComponent<CampaignView>();
        view.Canvas = c;
        view.CanvasGroup = g;
        Label("title", r, Top, new Vector2(0, -40), new Vector2(900, 70), "CAMPAIGN", 56, UiTheme.Gold, bold: true);
        Label("subtitle", r, Top, new Vector2(0, -108), new Vector2(900, 34), "Win a mission to open the next one.", 22, UiTheme.Parchment);
        // The button is created with an empty action and stored on the view before Wire is called,
        // so Wire already has it at hand.
        view.BackButton = Button("back", r, BottomLeft, new Vector2(40, 36), new Vector2(200, 60), "BACK", () => { }, UiTheme.ButtonQuiet);
        view.Wire();

        var controller = CampaignController.Instance;
        // Without a controller the list is empty, and the screen consists of its title, subtitle
        // and back button, with no tiles.
        var list = controller?.MissionsList ?? Array.Empty<CampaignMission>();
        if (controller?.LoadProblem is { } problem)
            view.ProblemText = Label("problem", r, Center, Vector2.Zero, new Vector2(1100, 200), "The campaign could not be read:\n" + problem, 20, UiTheme.Parchment);

        const int perRow = 4;
        var tile = new Vector2(270, 200);
        for (int i = 0; i < list.Count; i++)
        {
            int row = i / perRow, col = i % perRow;
            // The last row may be shorter, and it is centred by its own count: with 6 missions,
            // row 1 holds min(4, 6 - 4) = 2 tiles.
            int inRow = Math.Min(perRow, list.Count - row * perRow);
            // Tiles are 270 wide with a gap of 24, so neighbours are 294 apart. A full row gets x
            // = -441, -147, 147 and 441; a row of two gets -147 and 147.
            float x = (col - (inRow - 1) / 2f) * (tile.X + 24);
            // Rows go down from 90 in steps of 224, so the second one sits at -134.
            float y = 90 - row * (tile.Y + 24);
            var back = Box("mission " + list[i].MissionParam.MissionID.ToString(CultureInfo.InvariantCulture), r, Center, new Vector2(x, y), tile, UiTheme.Panel, UiTheme.Rounded, raycast: true);
            var rect = back.RectTransform;
            var mv = rect.SceneObject.AddComponent<CampaignMissionView>();
            var b = rect.SceneObject.AddComponent<Button>();
            b.TargetGraphic = back;
            mv.Button = b;
            mv.Background = back;
            mv.Icon = Box("icon", rect, Top, new Vector2(0, -22), new Vector2(64, 64), UiTheme.Parchment, UiTheme.Circle);
            // The number shown is the place in the list, counted from 1, whereas the tile's object
            // is named after the mission's ID.
            Label("number", rect, Top, new Vector2(0, -40), new Vector2(64, 30), (i + 1).ToString(CultureInfo.InvariantCulture), 24, UiTheme.Night, bold: true);
            mv.MissionTitle = Label("name", rect, Center, new Vector2(0, -20), new Vector2(tile.X - 24, 56), "", 24, UiTheme.Parchment, bold: true);
            mv.StateLabel = Label("state", rect, Bottom, new Vector2(0, 14), new Vector2(tile.X - 24, 30), "", 18, UiTheme.Parchment);
            // The mission and all the parts are assigned before Wire, which is called last on the
            // finished tile. Title and state labels start out empty here.
            mv.Mission = list[i];
            mv.Wire();
            view.Missions.Add(mv);
        }
        return view;
    }

    private static CampaignBattleView BuildBattlePanel(World world, GameScreens screens)
    {
        var (c, g) = Screen(world, screens, "campaign battle", 22);
        // The panel lies over the battle, so it must not block raycasts; otherwise clicks within
        // it would not reach what is below.
        g.BlocksRaycasts = false;
        var view = c.SceneObject.AddComponent<CampaignBattleView>();
        view.Canvas = c;
        view.CanvasGroup = g;
        // A canvas of its own lets the description be hidden while the tutorial steps stay.
        var (dc, dg) = Screen(world, screens, "campaign mission description", 23);
        dg.BlocksRaycasts = false;
        view.MissionDescCanvas = dc;
        view.MissionDescCanvasGroup = dg;
        var desc = Box("description", dc.RectTransform, Top, new Vector2(0, -64), new Vector2(700, 86), UiTheme.Panel).RectTransform;
        view.MissionDesc = Text(Fill("text", desc, 14), "", 22, UiTheme.Parchment);
        // Top right, under the menu button: clear of the description and of the squad tablet at the left.
        var steps = Box("steps", c.RectTransform, TopRight, new Vector2(-16, -72), new Vector2(262, 120), UiTheme.PanelLight).RectTransform;
        Label("steps title", steps, Top, new Vector2(0, -8), new Vector2(240, 30), "WHAT NOW", 20, UiTheme.Gold, bold: true);
        var text = Rect("step text", steps, Bottom, new Vector2(0, 8), new Vector2(240, 76));
        view.StepText = Text(text, "", 19, UiTheme.Parchment, TextAlignment.UpperLeft);
        view.Steps = steps;
        // The steps box starts inactive, apart from the canvas's own visibility, and ShowSteps
        // turns it on.
        steps.SceneObject.SetActive(false);
        return view;
    }

    private static SoldiersView BuildSoldiers(World world, GameScreens screens)
    {
        var (c, g) = Screen(world, screens, "soldiers", 12);
        // The screen manager gets the canvas and group because this screen is opened through its
        // ShowSoldiers, not through a method of the view.
        screens.Meta.SoldiersCanvas = c;
        screens.Meta.SoldiersGroup = g;
        var r = c.RectTransform;
        Backdrop(r);
        var view = c.SceneObject.AddComponent<SoldiersView>();
        Label("title", r, Top, new Vector2(0, -40), new Vector2(900, 70), "SOLDIERS", 56, UiTheme.Gold, bold: true);
        Label("subtitle", r, Top, new Vector2(0, -108), new Vector2(1000, 34), "Your soldiers grow with every battle; stronger squads open as they do.", 22, UiTheme.Parchment);
        view.BackButton = Button("back", r, BottomLeft, new Vector2(40, 36), new Vector2(200, 60), "BACK", () => { }, UiTheme.ButtonQuiet);

        var fight = FightData.Instance;
        var fractions = Enum.GetValues<FightData.Fraction>();
        for (int fi = 0; fi < fractions.Length; fi++)
        {
            var f = fractions[fi];
            // Tabs are 250 apart and the second is centred: indexes 0, 1 and 2 land at -250, 0 and
            // 250. A fourth would go to 500 and unbalance the row.
            var tabButton = Button("tab " + f, r, Top, new Vector2((fi - 1) * 250, -160), new Vector2(230, 56), f.ToString().ToUpperInvariant(), () => { }, UiTheme.ButtonQuiet, 24);
            var tab = tabButton.SceneObject.AddComponent<SoldiersFractionGroupView>();
            tab.Button = tabButton;
            tab.Image = tabButton.SceneObject.GetComponent<Image>();
            tab.SoldiersView = view;
            // The pages of all fractions share one place, so only one can be readable at a time;
            // each has its own canvas group and is linked to its tab.
            var page = Rect("page " + f, r, Center, new Vector2(0, -70), new Vector2(1100, 380));
            var content = page.SceneObject.AddComponent<SoldiersFractionsContentView>();
            content.Page = page;
            content.CanvasGroup = page.SceneObject.AddComponent<CanvasGroup>();
            tab.SoldiersFractionsContentView = content;
            tab.Wire();
            view.FractionsGroupButtons.Add(tab);

            var types = Enum.GetValues<FightData.SoldierType>();
            for (int ti = 0; ti < types.Length; ti++)
            {
                var t = types[ti];
                // One row per soldier type, from the top: 120, 0, -120.
                float y = 120 - ti * 120;
                Label("kind " + t, page, Left, new Vector2(10, y), new Vector2(180, 40), Plural(t), 24, UiTheme.Parchment, TextAlignment.MiddleLeft, bold: true);
                var thresholds = SoldiersModel.LevelThresholds;
                for (int level = 1; level <= thresholds.Count; level++)
                {
                    // Levels count from 1 and are 300 apart, giving x = -180, 120 and 420. With
                    // cells 200 wide this leaves gaps of 100, which the connecting bars fill.
                    float x = -180 + (level - 1) * 300;
                    var cell = Box($"{t} {level}", page, Center, new Vector2(x, y), new Vector2(200, 96), UiTheme.Panel).RectTransform;
                    var block = cell.SceneObject.AddComponent<SoldiersViewSquadBlock>();
                    block.Fraction = f;
                    block.Type = t;
                    // Thresholds are indexed from 0, so level 1 opens at thresholds[0].
                    block.SquadValue = thresholds[level - 1];
                    block.SoldiersView = view;
                    block.Icon = Box("icon", cell, Left, new Vector2(14, 0), new Vector2(52, 52), UiTheme.Muted, UiTheme.Frame);
                    // The squad ID is put together from digits: hundreds for the fraction plus
                    // one, tens for the type, units for the level. A fraction of value 0 with tens
                    // digit 2 and level 3 gives 123. It must match the IDs that FightData holds.
                    int id = ((int)f + 1) * 100 + Content.SquadCatalogueLoader.TensDigit(t) * 10 + level;
                    // Without FightData, or for an ID it does not contain, the name stays empty
                    // and the caption falls back to type and level, such as "Archers 2".
                    string name = fight is not null && fight.Contains(id) ? fight.SquadMaker(id).VisibleName : "";
                    block.OpenCaption = name.Length > 0 ? name : Plural(t) + " " + level.ToString(CultureInfo.InvariantCulture);
                    block.ClosedCaption = "opens at\n" + block.SquadValue.ToString(CultureInfo.InvariantCulture) + " progress";
                    block.Caption = Label("caption", cell, Left, new Vector2(76, 0), new Vector2(118, 80), "", 17, UiTheme.Parchment, TextAlignment.MiddleLeft);
                    // The first level has no predecessor, so no bar leads to it; this also keeps
                    // thresholds[level - 2] from being read at index -1.
                    if (level == 1) continue;
                    // Centred 150 left of its cell, the bar spans exactly the gap: for level 2 at
                    // x = 120 it runs from -80, the right edge of the level 1 cell, to 20.
                    var bar = Box("line", page, Center, new Vector2(x - 150, y), new Vector2(100, 10), UiTheme.ButtonQuiet).RectTransform;
                    var fg = RectTransform.Create(world, "fill", bar);
                    fg.AnchorMin = Vector2.Zero;
                    // Both anchors have X at 0, so the fill starts with no width at the bar's left
                    // end while taking its full height.
                    fg.AnchorMax = new Vector2(0, 1);
                    fg.Pivot = new Vector2(0, 0.5f);
                    fg.SizeDelta = Vector2.Zero;
                    var line = bar.SceneObject.AddComponent<SoldiersViewSquadLine>();
                    line.Fraction = f;
                    line.Type = t;
                    // The bar covers the range between two neighbouring levels: for level 2, from
                    // thresholds[0] to thresholds[1].
                    line.MinValue = thresholds[level - 2];
                    line.MaxValue = thresholds[level - 1];
                    line.ForegroundLineRect = fg;
                    line.ForegroundImage = Image(fg, UiTheme.Gold, UiTheme.Rounded);
                }
            }
        }
        return view;
    }

    /// <summary>
    /// Any type other than the two named ones is called "Horsemen", so a new soldier type needs its
    /// own arm here.
    /// </summary>
    private static string Plural(FightData.SoldierType t) => t switch
    {
        FightData.SoldierType.Swordsman => "Swordsmen",
        FightData.SoldierType.Archer => "Archers",
        _ => "Horsemen",
    };
}
