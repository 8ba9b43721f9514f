/*
 * Plays campaign missions in a simulated world, from launch to the END state, and checks the
 * armies, the stored progress and the reported analytics. Progress is a single number holding the
 * current mission's id, from which the states Completed, Active and Closed follow. A mission with
 * fixed armies goes straight to the countdown, while one with placement passes through the PLAN
 * state first. Match state moves only as the world is stepped, so each wait is a StepUntil with a
 * limit in seconds.
 */
using Korvas.Game.Armies;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;
using static Korvas.Game.Meta.CampaignController.MissionState;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Campaign;

public class CampaignMissionTests
{
    [Fact]
    public void A_fixed_army_mission_starts_with_both_armies_from_the_mission_and_a_win_opens_the_next_mission_once()
    {
        using var c = new CampaignWorld();
        // Nothing is stored yet, which reads as mission 10, so only the first mission is open.
        Assert.Equal(new[] { Active, Closed, Closed }, c.States);
        var mission = c.Controller.MissionsList[0].MissionParam;
        c.Play(0);

        var m = c.Manager!;
        Assert.Equal(GameLauncher.GameType.Campaign, m.GameType);
        Assert.True(m.IsSinglePeer);
        Assert.Equal((FightData.Fraction.Rome, FightData.Fraction.Barbarians), (m.Player0Fraction, m.Player1Fraction));
        Assert.Equal((FightData.SpawnSide.Bottom, FightData.SpawnSide.Top), (m.Player0Side, m.Player1Side));
        Assert.Equal((4, 0), (m.BattleSize, m.MapID));
        Assert.NotEqual(c.Game.Data.SoldierColor, m.AIcolor);
        Assert.Equal(FightData.SpawnSide.Bottom, c.Game.Players.LocalPlayer!.LocalPlayerSide);

        // No placement: straight to the countdown with the fixed armies, and no automatic army on top.
        Assert.Equal(PlayState.BattleTimer, c.State);
        var own = c.Squads(ai: false);
        var bot = c.Squads(ai: true);
        Assert.Equal(mission.PlayerSquads, own.Select(h => h.Squad!.NetworkedSquadType).ToArray());
        // Height is zeroed before comparing, so only the position on the ground has to match the
        // mission.
        Assert.Equal(mission.PlayerSquadsPosition, own.Select(h => h.Transform.Position with { Y = 0 }).ToArray());
        Assert.Equal(mission.EnemySquads, bot.Select(h => h.Squad!.NetworkedSquadType).ToArray());
        Assert.All(bot, h => Assert.False(h.CanMove));
        Assert.All(own, h => Assert.True(h.CanMove));
        Assert.Equal((2, 1), (m.Player0SquadsCount, m.Player1SquadsCount));
        Assert.Equal(-1, c.Game.Plan.LastAutoArmySize);
        // A missing grid object counts as a hidden grid, because a fixed-army mission need not
        // have one.
        Assert.False(c.World.Run(() => PlacePosition.Instance)?.IsGridShown ?? false);

        Assert.True(c.World.StepUntil(() => c.State == PlayState.BATTLE, 3.5));
        c.Wipe(ai: true);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.END, 1));
        // Winning mission 10 stores the id of the next mission, 20, and that alone turns the first
        // Completed and the second Active.
        Assert.Equal(20, c.Stored);
        Assert.Equal(new[] { Completed, Active, Closed }, c.States);
        Assert.Contains("TutotialMissiionComplete10", c.World.Run(() => AnalyticsWrapper.Of(c.World).Recent));
        Assert.Equal(new[] { 3 }, SecondAnalytics.Of(c.World).Steps);

        // Replaying the won mission and winning again moves nothing.
        c.Leave();
        c.Play(0);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.BATTLE, 3.5));
        c.Wipe(ai: true);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.END, 1));
        // Mission 10 now lies behind the stored 20, so a second win must neither advance nor
        // rewind progress. The win counter below still rises to 2, as it counts victories and not
        // newly opened missions.
        Assert.Equal(20, c.Stored);
        Assert.Equal(new[] { Completed, Active, Closed }, c.States);
        Assert.Equal(2, c.Battle.MissionsWon);
        Assert.Equal(0, c.World.ErrorCount);
    }

    [Fact]
    public void Losing_a_mission_changes_neither_the_stored_mission_nor_the_states_and_a_later_training_fight_runs_no_check()
    {
        using var c = new CampaignWorld();
        c.Play(0);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.BATTLE, 3.5));
        c.Wipe(ai: false);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.END, 1));
        // Wiping out the player's own squads makes player 1, the bot, the winner.
        Assert.Equal(1, c.Manager!.WinnerPlayerID);
        Assert.Equal(0, c.Stored);
        Assert.Equal(new[] { Active, Closed, Closed }, c.States);

        // "Try again" plays the same mission afresh: its armies, its first step, its own outcome check.
        var lost = c.Manager;
        c.World.Run(() => _ = c.Game.Launcher.RestartCampaignMission());
        // Waiting for a different manager object, not just for a state, makes sure that the checks
        // below look at the new match and not at the lost one.
        Assert.True(c.World.StepUntil(() => c.Manager is not null && !ReferenceEquals(c.Manager, lost) && c.State == PlayState.BattleTimer, 10));
        Assert.Equal((2, 1), (c.Manager!.Player0SquadsCount, c.Manager.Player1SquadsCount));
        Assert.Equal(0, c.Tutorial.ExpectedEventID);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.BATTLE, 3.5));
        c.Wipe(ai: true);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.END, 1));
        Assert.Equal(20, c.Stored);
        // Progress is wound back to nothing and read again, so that a leftover check for mission
        // 10 would show itself: if it ran on the training win below, it would store 20 instead of
        // leaving 0.
        c.Prefs.SetInt(Korvas.Game.Services.PlayerPrefsManager.Keys.CampaignCurrentMission, 0);
        c.World.Run(() => c.Controller.SetupAtStart());

        // A mission left in its countdown, then a training fight won: the mission's check is gone.
        c.Leave();
        c.Play(0);
        c.Leave();
        c.World.Run(() => _ = c.Game.Launcher.StartSinglePlayerFight(true));
        Assert.True(c.World.StepUntil(() => c.State == PlayState.PLAN, 10));
        c.World.Run(() => c.Game.Plan.PlayerReadyToBattle());
        Assert.True(c.World.StepUntil(() => c.State == PlayState.BATTLE, 4));
        c.Wipe(ai: true);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.END, 1));
        Assert.Equal(0, c.Manager!.WinnerPlayerID);
        Assert.Equal(0, c.Stored);
        // Counts just the win after the retry; the training victory is not a campaign win.
        Assert.Equal(1, c.Battle.MissionsWon);
    }

    [Fact]
    public void A_placement_mission_opens_the_plan_phase_with_the_grid_and_only_the_bots_squads_and_its_timer_runs()
    {
        // A stored 2 is read as 2 × 10 = 20, so the second mission is the active one.
        using var c = new CampaignWorld(stored: 2);
        Assert.Equal(new[] { Completed, Active, Closed }, c.States);
        c.Play(1);
        var m = c.Manager!;
        Assert.Equal(PlayState.PLAN, c.State);
        Assert.Equal((7, 1), (m.BattleSize, m.MapID));
        var place = c.World.Run(() => PlacePosition.Instance)!;
        Assert.True(place.IsGridShown);
        Assert.True(place.Transform.Position.X < 0, "the player stands on the top side");
        Assert.True(c.Game.Plan.IsShown(PlanPanel.ReadyButton));
        // The bot's squads are in place from the start of planning, while the player has none
        // until he places them or the timer runs out.
        Assert.Empty(c.Squads(ai: false));
        var bot = c.Squads(ai: true);
        Assert.Equal(2, bot.Count);
        Assert.All(bot, h => Assert.True(h.CanMove));

        // Nothing placed: the 45 s timer runs out, the player gets the automatic army of his fraction.
        Assert.True(c.World.StepUntil(() => c.State == PlayState.BattleTimer, PlanStateController.PlanSeconds + 1));
        // One more short step gives the automatic army time to appear after the state has changed.
        c.World.Step(0.1);
        Assert.NotEmpty(c.Squads(ai: false));
        Assert.All(c.Squads(ai: false), h => Assert.Equal(FightData.Fraction.Sparta, c.Game.Fight.SquadMaker(h.Squad!.NetworkedSquadType).Fraction));
    }

    [Fact]
    public void Completing_the_last_tutorial_mission_stores_70_and_every_mission_stays_completed()
    {
        using var c = new CampaignWorld(stored: 60);
        Assert.Equal(new[] { Completed, Completed, Active }, c.States);
        c.Play(2);
        // Declaring readiness ends the plan phase at once, without waiting for its timer.
        c.World.Run(() => c.Game.Plan.PlayerReadyToBattle());
        Assert.True(c.World.StepUntil(() => c.State == PlayState.BATTLE, 4));
        c.Wipe(ai: true);
        Assert.True(c.World.StepUntil(() => c.State == PlayState.END, 1));
        // There is no mission after 60 whose id could be stored, so 70 is written as a value
        // beyond the last one, and every mission therefore counts as completed.
        Assert.Equal(70, c.Stored);
        Assert.Equal(new[] { Completed, Completed, Completed }, c.States);
        Assert.Equal(new[] { -2 }, SecondAnalytics.Of(c.World).Steps);
        Assert.Contains("TutorialCompleted", c.World.Run(() => AnalyticsWrapper.Of(c.World).Recent));

        // A new start reads the progress back.
        c.World.Run(() => c.Controller.SetupAtStart());
        Assert.Equal(new[] { Completed, Completed, Completed }, c.States);
    }

    /// <summary>
    /// Values from 1 to 9 are multiplied by ten, so 3 gives 30 and 9 gives 90. Zero and negative
    /// values fall back to 10, and from 10 upwards the value is kept, which is why 45 is not
    /// rounded to a ten.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(3, 30)]
    [InlineData(9, 90)]
    [InlineData(10, 10)]
    [InlineData(45, 45)]
    [InlineData(70, 70)]
    [InlineData(-4, 10)]
    public void The_stored_mission_reads_as_tens_below_ten_and_as_the_first_mission_when_nothing_is_stored(int stored, int current)
    {
        Assert.Equal(current, CampaignController.Normalise(stored));
    }

    [Fact]
    public void Starting_without_a_mission_takes_the_first_and_a_missing_mission_at_the_match_loads_no_map()
    {
        using var c = new CampaignWorld();
        c.World.Run(() => c.Controller.StartMission(null));
        Assert.Same(c.Controller.MissionsList[0].MissionParam, c.Controller.CurrentMission);
        c.World.Run(() => c.Game.Launcher.Shutdown());
        c.World.Step(0.5);

        using var empty = new CampaignWorld(missions: Array.Empty<CampaignMissionParam>());
        empty.World.Run(() => empty.Controller.StartMission(null));
        // Launching directly with no mission chosen still creates a match manager, but it has
        // nothing to set up.
        empty.World.Run(() => _ = empty.Game.Launcher.StartCampaignMission());
        Assert.True(empty.World.StepUntil(() => empty.Manager is not null, 2));
        // Three seconds leave room for a wrongly started match to leave LOBBY before the state is
        // checked.
        empty.World.Step(3);
        Assert.Equal(PlayState.LOBBY, empty.State);
    }
}
