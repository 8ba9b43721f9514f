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
        screens.Menu.CurrentMission = () => CampaignController.Instance?.GetCurrentMission() ?? TutorialEnd;
        screens.Menu.ShowCampaignScreen = s.Campaign.ShowScreen;
        screens.End.ShowCampaignScreen = s.Campaign.ShowScreen;
        if (world.Singletons.Get<CampaignController>() is { } campaign)
            campaign.ReturnToCampaignScreen = () =>
            {
                Korvas.Game.Ui.Screens.MetaUIController.Instance?.HideMainMenu();
                Korvas.Game.Ui.Screens.MetaUIController.Instance?.HideMainMenuImage();
                s.Campaign.ShowScreen();
            };
        screens.Menu.SetupAtStart();
        return s;
    }

    private const int TutorialEnd = Korvas.Game.Meta.TutorialManager.CompletedMission;

    private static (Canvas, CanvasGroup) Screen(World world, GameScreens screens, string name, int order) =>
        MetaUIController.MenuScreen(world, screens.Meta, name, order);

    private static CampaignView BuildCampaign(World world, GameScreens screens)
    {
        var (c, g) = Screen(world, screens, "campaign", 12);
        var r = c.RectTransform;
        Backdrop(r);
        var view = c.SceneObject.AddComponent<CampaignView>();
        view.canvas = c;
        view.canvasGroup = g;
        Label("title", r, Top, new Vector2(0, -40), new Vector2(900, 70), "CAMPAIGN", 56, UiTheme.Gold, bold: true);
        Label("subtitle", r, Top, new Vector2(0, -108), new Vector2(900, 34), "Win a mission to open the next one.", 22, UiTheme.Parchment);
        view.backButton = Button("back", r, BottomLeft, new Vector2(40, 36), new Vector2(200, 60), "BACK", () => { }, UiTheme.ButtonQuiet);
        view.Wire();

        var controller = CampaignController.Instance;
        var list = controller?.missionsList ?? Array.Empty<CampaignMission>();
        if (controller?.LoadProblem is { } problem)
            view.problemText = Label("problem", r, Center, Vector2.Zero, new Vector2(1100, 200), "The campaign could not be read:\n" + problem, 20, UiTheme.Parchment);

        const int perRow = 4;
        var tile = new Vector2(270, 200);
        for (int i = 0; i < list.Count; i++)
        {
            int row = i / perRow, col = i % perRow;
            int inRow = Math.Min(perRow, list.Count - row * perRow);
            float x = (col - (inRow - 1) / 2f) * (tile.X + 24);
            float y = 90 - row * (tile.Y + 24);
            var back = Box("mission " + list[i].MissionParam.MissionID.ToString(CultureInfo.InvariantCulture), r, Center, new Vector2(x, y), tile, UiTheme.Panel, UiTheme.Rounded, raycast: true);
            var rect = back.RectTransform;
            var mv = rect.SceneObject.AddComponent<CampaignMissionView>();
            var b = rect.SceneObject.AddComponent<Button>();
            b.TargetGraphic = back;
            mv.button = b;
            mv.background = back;
            mv.icon = Box("icon", rect, Top, new Vector2(0, -22), new Vector2(64, 64), UiTheme.Parchment, UiTheme.Circle);
            Label("number", rect, Top, new Vector2(0, -40), new Vector2(64, 30), (i + 1).ToString(CultureInfo.InvariantCulture), 24, UiTheme.Night, bold: true);
            mv.missionTitle = Label("name", rect, Center, new Vector2(0, -20), new Vector2(tile.X - 24, 56), "", 24, UiTheme.Parchment, bold: true);
            mv.stateLabel = Label("state", rect, Bottom, new Vector2(0, 14), new Vector2(tile.X - 24, 30), "", 18, UiTheme.Parchment);
            mv.Mission = list[i];
            mv.Wire();
            view.missions.Add(mv);
        }
        return view;
    }

    private static CampaignBattleView BuildBattlePanel(World world, GameScreens screens)
    {
        var (c, g) = Screen(world, screens, "campaign battle", 22);
        g.BlocksRaycasts = false;
        var view = c.SceneObject.AddComponent<CampaignBattleView>();
        view.canvas = c;
        view.canvasGroup = g;
        var (dc, dg) = Screen(world, screens, "campaign mission description", 23);
        dg.BlocksRaycasts = false;
        view.missionDescCanvas = dc;
        view.missionDescCanvasGroup = dg;
        var desc = Box("description", dc.RectTransform, Top, new Vector2(0, -64), new Vector2(700, 86), UiTheme.Panel).RectTransform;
        view.missionDesc = Text(Fill("text", desc, 14), "", 22, UiTheme.Parchment);
        // Top right, under the menu button: clear of the description and of the squad tablet at the left.
        var steps = Box("steps", c.RectTransform, TopRight, new Vector2(-16, -72), new Vector2(262, 120), UiTheme.PanelLight).RectTransform;
        Label("steps title", steps, Top, new Vector2(0, -8), new Vector2(240, 30), "WHAT NOW", 20, UiTheme.Gold, bold: true);
        var text = Rect("step text", steps, Bottom, new Vector2(0, 8), new Vector2(240, 76));
        view.stepText = Text(text, "", 19, UiTheme.Parchment, TextAlignment.UpperLeft);
        view.steps = steps;
        steps.SceneObject.SetActive(false);
        return view;
    }

    private static SoldiersView BuildSoldiers(World world, GameScreens screens)
    {
        var (c, g) = Screen(world, screens, "soldiers", 12);
        screens.Meta.soldiersCanvas = c;
        screens.Meta.soldiersGroup = g;
        var r = c.RectTransform;
        Backdrop(r);
        var view = c.SceneObject.AddComponent<SoldiersView>();
        Label("title", r, Top, new Vector2(0, -40), new Vector2(900, 70), "SOLDIERS", 56, UiTheme.Gold, bold: true);
        Label("subtitle", r, Top, new Vector2(0, -108), new Vector2(1000, 34), "Your soldiers grow with every battle; stronger squads open as they do.", 22, UiTheme.Parchment);
        view.backButton = Button("back", r, BottomLeft, new Vector2(40, 36), new Vector2(200, 60), "BACK", () => { }, UiTheme.ButtonQuiet);

        var fight = FightData.Instance;
        var fractions = Enum.GetValues<FightData.Fraction>();
        for (int fi = 0; fi < fractions.Length; fi++)
        {
            var f = fractions[fi];
            var tabButton = Button("tab " + f, r, Top, new Vector2((fi - 1) * 250, -160), new Vector2(230, 56), f.ToString().ToUpperInvariant(), () => { }, UiTheme.ButtonQuiet, 24);
            var tab = tabButton.SceneObject.AddComponent<SoldiersFractionGroupView>();
            tab.button = tabButton;
            tab.image = tabButton.SceneObject.GetComponent<Image>();
            tab.soldiersView = view;
            var page = Rect("page " + f, r, Center, new Vector2(0, -70), new Vector2(1100, 380));
            var content = page.SceneObject.AddComponent<SoldiersFractionsContentView>();
            content.page = page;
            content.canvasGroup = page.SceneObject.AddComponent<CanvasGroup>();
            tab.soldiersFractionsContentView = content;
            tab.Wire();
            view.fractionsGroupButtons.Add(tab);

            var types = Enum.GetValues<FightData.SoldierType>();
            for (int ti = 0; ti < types.Length; ti++)
            {
                var t = types[ti];
                float y = 120 - ti * 120;
                Label("kind " + t, page, Left, new Vector2(10, y), new Vector2(180, 40), Plural(t), 24, UiTheme.Parchment, TextAlignment.MiddleLeft, bold: true);
                var thresholds = SoldiersModel.LevelThresholds;
                for (int level = 1; level <= thresholds.Count; level++)
                {
                    float x = -180 + (level - 1) * 300;
                    var cell = Box($"{t} {level}", page, Center, new Vector2(x, y), new Vector2(200, 96), UiTheme.Panel).RectTransform;
                    var block = cell.SceneObject.AddComponent<SodiersViewSquadBlock>();
                    block.fraction = f;
                    block.type = t;
                    block.squadValue = thresholds[level - 1];
                    block.soldiersView = view;
                    block.icon = Box("icon", cell, Left, new Vector2(14, 0), new Vector2(52, 52), UiTheme.Muted, UiTheme.Frame);
                    int id = ((int)f + 1) * 100 + Content.SquadCatalogueLoader.TensDigit(t) * 10 + level;
                    string name = fight is not null && fight.Contains(id) ? fight.SquadMaker(id).VisibleName : "";
                    block.openCaption = name.Length > 0 ? name : Plural(t) + " " + level.ToString(CultureInfo.InvariantCulture);
                    block.closedCaption = "opens at\n" + block.squadValue.ToString(CultureInfo.InvariantCulture) + " progress";
                    block.caption = Label("caption", cell, Left, new Vector2(76, 0), new Vector2(118, 80), "", 17, UiTheme.Parchment, TextAlignment.MiddleLeft);
                    if (level == 1) continue;
                    var bar = Box("line", page, Center, new Vector2(x - 150, y), new Vector2(100, 10), UiTheme.ButtonQuiet).RectTransform;
                    var fg = RectTransform.Create(world, "fill", bar);
                    fg.AnchorMin = Vector2.Zero;
                    fg.AnchorMax = new Vector2(0, 1);
                    fg.Pivot = new Vector2(0, 0.5f);
                    fg.SizeDelta = Vector2.Zero;
                    var line = bar.SceneObject.AddComponent<SoldiersViewSquadLine>();
                    line.fraction = f;
                    line.type = t;
                    line.minValue = thresholds[level - 2];
                    line.maxValue = thresholds[level - 1];
                    line.foregroundLineRect = fg;
                    line.foregroundImage = Image(fg, UiTheme.Gold, UiTheme.Rounded);
                }
            }
        }
        return view;
    }

    private static string Plural(FightData.SoldierType t) => t switch
    {
        FightData.SoldierType.Swordsman => "Swordsmen",
        FightData.SoldierType.Archer => "Archers",
        _ => "Horsemen",
    };
}
