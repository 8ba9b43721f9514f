/*
 * Tests the campaign and soldiers screens by clicking their buttons in a simulated world and
 * reading back what is shown, what the match does and what analytics record. Open puts the game,
 * the menu screens and the campaign screens into one shared world and stops at the main menu.
 * After a click the tests step that world, since screens and matches change over time. Soldier
 * progress is fed in as a dictionary, the way the view lines and blocks receive their updates.
 */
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
    /// <summary>
    /// The order matters: the screen harness wraps the campaign's world, the campaign screens are
    /// built into that harness, and only then is the menu opened and given a second to settle. The
    /// caller owns the result and must dispose the campaign world, which the others share.
    /// </summary>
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
        // Going straight to the launcher skips the choice of a mission, which is how the match
        // comes to start without one.
        c.World.Run(() => { var start = Korvas.Game.Match.GameLauncher.Instance!.StartCampaignMission(); });
        Assert.True(c.World.StepUntil(() => s.Campaign.IsShowing, 10));
        c.World.Step(0.5);
        Assert.Null(c.Manager);
        Assert.Equal(Korvas.Game.Meta.CampaignController.NoMissionText,
            c.World.Run(() => Korvas.Game.Services.InGameMessagesHelper.Of(c.World).Current?.Text));
        // Both room canvases must be off as well, or they would stay over the campaign screen
        // after the return.
        Assert.False(ui.Screens.Meta.RoomLoadingCanvas!.Enabled);
        Assert.False(ui.Screens.Meta.RoomCanvas!.Enabled);
    }

    [Fact]
    public void From_the_menu_a_closed_mission_does_nothing_and_the_active_one_reports_its_start_and_plays()
    {
        var (c, ui, s) = Open();
        using var _ = c;
        Assert.True(c.World.Run(() => ui.Screens.Menu.CampaignButton!.SceneObject.ActiveInHierarchy));
        ui.Click(ui.Screens.Menu.CampaignButton!);
        c.World.Step(0.5);
        Assert.True(s.Campaign.IsShowing);
        Assert.Equal(new[] { Active, Closed, Closed }, s.Campaign.Missions.Select(m => m.State).ToArray());
        Assert.Equal("First", s.Campaign.Missions[0].MissionTitle!.Value);

        // The third mission is Closed, so the click must leave the screen open, choose no mission
        // and report no step.
        ui.Click(s.Campaign.Missions[2].Button!);
        c.World.Step(0.2);
        Assert.True(s.Campaign.IsShowing);
        Assert.Null(c.Controller.CurrentMission);
        Assert.Empty(SecondAnalytics.Of(c.World).Steps);

        ui.Click(s.Campaign.Missions[0].Button!);
        Assert.Contains("TutorialMissionStart10", Reported(c.World));
        Assert.Equal(new[] { 2 }, SecondAnalytics.Of(c.World).Steps);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.BattleTimer, 10));
        Assert.False(s.Campaign.IsShowing);
        Assert.True(s.Battle.IsShowing());

        // Won, then replayed from the campaign screen: a completed mission reports nothing.
        Assert.True(c.World.StepUntil(() => c.State == PlayState.BATTLE, 4));
        c.Wipe(ai: true);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.END, 1));
        Assert.Equal(Completed, s.Campaign.Missions[0].State);
        Assert.Equal(Active, s.Campaign.Missions[1].State);
        c.World.Run(() => ui.Screens.End.CampaignNext());
        // Waits for both the end of the match and the return of the screen, as either one alone
        // could come first.
        Assert.True(c.World.StepUntil(() => c.Manager is null && s.Campaign.IsShowing, 10));
        c.World.Step(0.3);
        Assert.False(s.Battle.IsShowing());
        // The list already holds the steps of the first start and win, so the replay is judged by
        // an unchanged count and not by an empty list.
        int before = SecondAnalytics.Of(c.World).Steps.Count;
        c.World.Step(0.5);
        ui.Click(s.Campaign.Missions[0].Button!);
        Assert.Equal(before, SecondAnalytics.Of(c.World).Steps.Count);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.BattleTimer, 10));
    }

    /// <summary>
    /// The line runs from 10 to 30, so 20 fills (20 - 10) / (30 - 10) = 0.5, while 5 and 45 are
    /// held at 0 and 1. The picture is still hidden at exactly 10. A value of -1 stands for no
    /// progress data, where the fill stays null.
    /// </summary>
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
        // A soldier type has several lines, so the lower threshold is needed to pick one; the
        // upper one is asserted next because the expected fills depend on it.
        var line = c.World.Run(() => c.World.FindObjectsOfType<SoldiersViewSquadLine>()
            .Single(l => l.Fraction == FightData.Fraction.Rome && l.Type == FightData.SoldierType.Archer && l.MinValue == 10));
        Assert.Equal(30, line.MaxValue);
        var data = c.World.Run(() => c.World.CreateObject("soldiers").AddComponent<SoldiersData>());
        // Delivering data refreshes the line by itself; without data the check has to be called by
        // hand.
        if (value >= 0) c.World.Run(() => data.HandleData(new Dictionary<string, object?> { [SoldiersData.Key(FightData.Fraction.Rome, FightData.SoldierType.Archer)] = value }));
        else c.World.Run(() => line.Check());
        Assert.Equal(fill, line.Fill);
        if (fill is { } f) Assert.Equal(f, line.ForegroundLineRect!.AnchorMax.X, 3);
        // The picture's own flag counts only in rows where data was delivered.
        Assert.Equal(pictureShown, line.ForegroundImage!.SceneObject.ActiveSelf && value >= 0);
    }

    [Fact]
    public void Squad_blocks_open_with_progress_never_close_and_the_tabs_switch_pages()
    {
        var (c, ui, s) = Open();
        using var _ = c;
        var blocks = c.World.Run(() => c.World.FindObjectsOfType<SoldiersViewSquadBlock>().Where(b => b.Fraction == FightData.Fraction.Rome && b.Type == FightData.SoldierType.Horseman)
            .OrderBy(b => b.SquadValue).ToArray());
        // No progress data at all: only the free kind is open.
        Assert.Equal(new[] { SoldiersModel.SquadBlockViewState.Open, SoldiersModel.SquadBlockViewState.Close, SoldiersModel.SquadBlockViewState.Close }, blocks.Select(b => b.State).ToArray());
        var data = c.World.Run(() => c.World.CreateObject("soldiers").AddComponent<SoldiersData>());
        string key = SoldiersData.Key(FightData.Fraction.Rome, FightData.SoldierType.Horseman);
        // Progress of 12 reaches the second block's threshold but not the third's.
        c.World.Run(() => data.HandleData(new Dictionary<string, object?> { [key] = 12 }));
        Assert.Equal(SoldiersModel.SquadBlockViewState.Open, blocks[1].State);
        Assert.Equal(SoldiersModel.SquadBlockViewState.Close, blocks[2].State);
        Assert.Equal(s.Soldiers.SquadIconOpen, blocks[1].Icon!.SpriteName);
        // Progress drops from 12 to 3, yet the second block stays open, because opening is
        // one-way.
        c.World.Run(() => data.HandleData(new Dictionary<string, object?> { [key] = 3 }));
        Assert.Equal(SoldiersModel.SquadBlockViewState.Open, blocks[1].State);

        ui.Click(ui.Screens.Menu.SoldiersButton!);
        c.World.Step(0.5);
        var tabs = s.Soldiers.FractionsGroupButtons;
        // The first tab is active as soon as the screen opens, without a click.
        Assert.Same(tabs[0], s.Soldiers.ActiveFractionGroup);
        Assert.True(tabs[0].SoldiersFractionsContentView!.IsShown);
        Assert.False(tabs[2].SoldiersFractionsContentView!.IsShown);
        ui.Click(tabs[2].Button!);
        c.World.Step(0.5);
        Assert.Same(tabs[2], s.Soldiers.ActiveFractionGroup);
        // Showing one page must hide the previous one, and the tab colours below have to follow
        // the same switch.
        Assert.False(tabs[0].SoldiersFractionsContentView!.IsShown);
        Assert.True(tabs[2].SoldiersFractionsContentView!.IsShown);
        Assert.Equal(s.Soldiers.ActiveColor, tabs[2].Image!.Color);
        Assert.Equal(s.Soldiers.InactiveColor, tabs[0].Image!.Color);
    }
}
