using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;
using Korvas.Game.Tests.Screens;
using Korvas.Game.Ui.Screens;
using static Korvas.Game.Meta.CampaignController.MissionState;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Campaign;

public class CampaignScreensTests
{
    private static (CampaignWorld Campaign, ScreenTestWorld Ui, CampaignScreens Screens) Open(int stored = 0)
    {
        var c = new CampaignWorld(stored: stored);
        var ui = new ScreenTestWorld(c.World);
        var s = CampaignScreens.Build(c.World, ui.Screens);
        c.World.Run(() => ui.Screens.OpenMainMenu());
        c.World.Step(1);
        return (c, ui, s);
    }

    private static IReadOnlyList<string> Reported(World w) => w.Run(() => AnalyticsWrapper.Of(w).Recent);

    [Fact]
    public void A_campaign_match_without_its_mission_returns_to_the_campaign_screen_with_a_word()
    {
        var (c, ui, s) = Open();
        using var _ = c;
        Assert.Null(c.Controller.CurrentMission);
        c.World.Run(() => { var start = Korvas.Game.Match.GameLauncher.Instance!.StartCampaignMission(); });
        Assert.True(c.World.StepUntil(() => s.Campaign.IsShowing, 10));
        c.World.Step(0.5);
        Assert.Null(c.Manager);
        Assert.Equal(Korvas.Game.Meta.CampaignController.NoMissionText,
            c.World.Run(() => Korvas.Game.Services.InGameMessagesHelper.Of(c.World).Current?.Text));
        Assert.False(ui.Screens.Meta.roomLoadingCanvas!.Enabled);
        Assert.False(ui.Screens.Meta.roomCanvas!.Enabled);
    }

    [Fact]
    public void From_the_menu_a_closed_mission_does_nothing_and_the_active_one_reports_its_start_and_plays()
    {
        var (c, ui, s) = Open();
        using var _ = c;
        Assert.True(c.World.Run(() => ui.Screens.Menu.campaignButton!.SceneObject.ActiveInHierarchy));
        ui.Click(ui.Screens.Menu.campaignButton!);
        c.World.Step(0.5);
        Assert.True(s.Campaign.IsShowing);
        Assert.Equal(new[] { Active, Closed, Closed }, s.Campaign.missions.Select(m => m.State).ToArray());
        Assert.Equal("First", s.Campaign.missions[0].missionTitle!.Value);

        ui.Click(s.Campaign.missions[2].button!);
        c.World.Step(0.2);
        Assert.True(s.Campaign.IsShowing);
        Assert.Null(c.Controller.CurrentMission);
        Assert.Empty(SecondAnalytics.Of(c.World).Steps);

        ui.Click(s.Campaign.missions[0].button!);
        Assert.Contains("TutorialMissionStart10", Reported(c.World));
        Assert.Equal(new[] { 2 }, SecondAnalytics.Of(c.World).Steps);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.BattleTimer, 10));
        Assert.False(s.Campaign.IsShowing);
        Assert.True(s.Battle.IsShowing());

        // Won, then replayed from the campaign screen: a completed mission reports nothing.
        Assert.True(c.World.StepUntil(() => c.State == PlayState.BATTLE, 4));
        c.Wipe(ai: true);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.END, 1));
        Assert.Equal(Completed, s.Campaign.missions[0].State);
        Assert.Equal(Active, s.Campaign.missions[1].State);
        c.World.Run(() => ui.Screens.End.CampaignNext());
        Assert.True(c.World.StepUntil(() => c.Manager is null && s.Campaign.IsShowing, 10));
        c.World.Step(0.3);
        Assert.False(s.Battle.IsShowing());
        int before = SecondAnalytics.Of(c.World).Steps.Count;
        c.World.Step(0.5);
        ui.Click(s.Campaign.missions[0].button!);
        Assert.Equal(before, SecondAnalytics.Of(c.World).Steps.Count);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.BattleTimer, 10));
    }

    [Theory]
    [InlineData(-1, null, false)]
    [InlineData(5, 0f, false)]
    [InlineData(10, 0f, false)]
    [InlineData(20, 0.5f, true)]
    [InlineData(30, 1f, true)]
    [InlineData(45, 1f, true)]
    public void A_squad_line_fills_between_its_thresholds(int value, float? fill, bool pictureShown)
    {
        var (c, _, _) = Open();
        using var __ = c;
        var line = c.World.Run(() => c.World.FindObjectsOfType<SoldiersViewSquadLine>()
            .Single(l => l.fraction == FightData.Fraction.Rome && l.type == FightData.SoldierType.Archer && l.minValue == 10));
        Assert.Equal(30, line.maxValue);
        var data = c.World.Run(() => c.World.CreateObject("soldiers").AddComponent<SoldiersData>());
        if (value >= 0) c.World.Run(() => data.HandleData(new Dictionary<string, object?> { [SoldiersData.Key(FightData.Fraction.Rome, FightData.SoldierType.Archer)] = value }));
        else c.World.Run(() => line.check());
        Assert.Equal(fill, line.Fill);
        if (fill is { } f) Assert.Equal(f, line.foregroundLineRect!.AnchorMax.X, 3);
        Assert.Equal(pictureShown, line.foregroundImage!.SceneObject.ActiveSelf && value >= 0);
    }

    [Fact]
    public void Squad_blocks_open_with_progress_never_close_and_the_tabs_switch_pages()
    {
        var (c, ui, s) = Open();
        using var _ = c;
        var blocks = c.World.Run(() => c.World.FindObjectsOfType<SodiersViewSquadBlock>().Where(b => b.fraction == FightData.Fraction.Rome && b.type == FightData.SoldierType.Horseman)
            .OrderBy(b => b.squadValue).ToArray());
        // No progress data at all: only the free kind is open.
        Assert.Equal(new[] { SoldiersModel.SquadBlockViewState.Open, SoldiersModel.SquadBlockViewState.Close, SoldiersModel.SquadBlockViewState.Close }, blocks.Select(b => b.State).ToArray());
        var data = c.World.Run(() => c.World.CreateObject("soldiers").AddComponent<SoldiersData>());
        string key = SoldiersData.Key(FightData.Fraction.Rome, FightData.SoldierType.Horseman);
        c.World.Run(() => data.HandleData(new Dictionary<string, object?> { [key] = 12 }));
        Assert.Equal(SoldiersModel.SquadBlockViewState.Open, blocks[1].State);
        Assert.Equal(SoldiersModel.SquadBlockViewState.Close, blocks[2].State);
        Assert.Equal(s.Soldiers.SquadIconOpen, blocks[1].icon!.SpriteName);
        c.World.Run(() => data.HandleData(new Dictionary<string, object?> { [key] = 3 }));
        Assert.Equal(SoldiersModel.SquadBlockViewState.Open, blocks[1].State);

        ui.Click(ui.Screens.Menu.soldiersButton!);
        c.World.Step(0.5);
        var tabs = s.Soldiers.fractionsGroupButtons;
        Assert.Same(tabs[0], s.Soldiers.activeFractionGroup);
        Assert.True(tabs[0].soldiersFractionsContentView!.IsShown);
        Assert.False(tabs[2].soldiersFractionsContentView!.IsShown);
        ui.Click(tabs[2].button!);
        c.World.Step(0.5);
        Assert.Same(tabs[2], s.Soldiers.activeFractionGroup);
        Assert.False(tabs[0].soldiersFractionsContentView!.IsShown);
        Assert.True(tabs[2].soldiersFractionsContentView!.IsShown);
        Assert.Equal(s.Soldiers.ActiveColor, tabs[2].image!.Color);
        Assert.Equal(s.Soldiers.InactiveColor, tabs[0].image!.Color);
    }
}
