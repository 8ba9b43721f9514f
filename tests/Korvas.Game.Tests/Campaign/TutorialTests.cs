/*
 * Checks how TutorialManager walks through a mission's steps and what the battle panel shows
 * meanwhile. The tests raise player orders on the EventManager by hand, in place of real taps, and
 * read ExpectedEventID, the zero-based place of the step now awaited. Each order has a listener
 * that works once per mission, so both the order of events and their repetition matter. The last
 * test drives the manager directly, without a mission.
 */
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Meta;
using Korvas.Game.Ui.Screens;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Campaign;

public class TutorialTests
{
    /// <summary>
    /// Wires up by hand the parts of the view that the tests read. The step text sits on the same
    /// object as the Steps rectangle, so both appear and vanish together.
    /// </summary>
    private static CampaignBattleView Panel(World world) => world.Run(() =>
    {
        var o = world.CreateObject("campaign battle");
        var v = o.AddComponent<CampaignBattleView>();
        v.Canvas = Canvas.Create(world, "panel", 1);
        v.MissionDescCanvas = Canvas.Create(world, "desc", 2);
        v.MissionDesc = world.CreateObject("desc text").AddComponent<Text>();
        var steps = RectTransform.Create(world, "steps", v.Canvas.RectTransform);
        v.Steps = steps;
        v.StepText = steps.SceneObject.AddComponent<Text>();
        return v;
    });

    [Fact]
    public void The_steps_follow_the_players_orders_in_order_and_each_order_counts_once_per_mission()
    {
        using var c = new CampaignWorld();
        // The panel is made before Play, so it is already there when the mission starts and fills
        // it.
        var view = Panel(c.World);
        c.Play(0);
        Assert.True(view.IsShowing());
        Assert.True(view.MissionDescShown);
        Assert.Equal("hold the road", view.MissionDesc!.Value);
        Assert.True(view.StepsShown);
        Assert.Equal("select", view.StepText!.Value);

        var events = EventManager.Of(c.World);
        // An order out of turn is ignored, and its listener is spent: it cannot help later.
        c.World.Run(() => events.OnBattleSquadAttack());
        // Attack is the step at place 2 while place 0 is awaited, so nothing advances.
        Assert.Equal(0, c.Tutorial.ExpectedEventID);
        Assert.False(view.MissionDescShown, "the first action hides the mission's description");
        c.World.Run(() => events.OnBattleSquadTapOwn());
        Assert.Equal("move", view.StepText.Value);
        // The second tap changes nothing: its listener is spent and the awaited step is now the
        // move. Only the move below takes the count from 1 to 2.
        c.World.Run(() => events.OnBattleSquadTapOwn());
        c.World.Run(() => events.OnBattleSquadMove());
        Assert.Equal(2, c.Tutorial.ExpectedEventID);
        Assert.Equal("attack", view.StepText.Value);
        // Attack is now the awaited step, but its listener went on the early order above. The
        // count stays at 2 and the steps stay on screen for the rest of this mission.
        c.World.Run(() => events.OnBattleSquadAttack());
        Assert.Equal(2, c.Tutorial.ExpectedEventID);
        Assert.True(view.StepsShown);

        // Played again, the steps restart and every listener is fresh.
        c.Leave();
        Assert.False(view.IsShowing());
        c.Play(0);
        Assert.Equal(0, c.Tutorial.ExpectedEventID);
        // All three orders come in one callback with no step between them, which shows that
        // progress is made at once and not once per frame.
        c.World.Run(() =>
        {
            events.OnBattleSquadTapOwn();
            events.OnBattleSquadMove();
            events.OnBattleSquadAttack();
        });
        // A count of 3 equals the number of steps: the tutorial is done, so the panel hides them
        // and there is no text left to expect.
        Assert.Equal(3, c.Tutorial.ExpectedEventID);
        Assert.False(view.StepsShown);
        Assert.Null(c.Tutorial.ExpectedStepText);
    }

    [Fact]
    public void A_placement_mission_listens_only_for_placing_a_squad()
    {
        // The stored progress is the id of the mission at index 1, which is the one played below.
        using var c = new CampaignWorld(stored: 20);
        c.Play(1);
        var events = EventManager.Of(c.World);
        c.World.Run(() =>
        {
            events.OnBattleSquadTapOwn();
            events.OnBattleSquadMove();
        });
        // The mission's sole step is Place, so tapping and moving leave the count at 0.
        Assert.Equal(0, c.Tutorial.ExpectedEventID);
        c.World.Run(() => events.OnBattleSquadSpawn());
        Assert.Equal(1, c.Tutorial.ExpectedEventID);
        // Placing a squad finishes the tutorial but doesn't start the fight.
        Assert.Equal(PlayState.PLAN, c.State);
    }

    [Fact]
    public void Without_steps_every_event_is_ignored_and_the_start_flag_reads_from_the_device()
    {
        using var c = new CampaignWorld();
        c.World.Run(() =>
        {
            // Null stands for no steps. Every event type is then sent, so none of them may advance
            // the count or throw.
            c.Tutorial.SetupAtStart(null);
            foreach (var t in Enum.GetValues<TutorialManager.TutorialEventType>()) c.Tutorial.TutorialEvent(t);
        });
        Assert.Equal(0, c.Tutorial.ExpectedEventID);
        Assert.False(c.World.Run(() => c.Tutorial.TutorialShown()));
        // The flag is written straight to the preferences after the first read gave false, so the
        // second read must fetch it again and not rely on a remembered value.
        c.World.Run(() => Korvas.Game.Services.PlayerPrefsManager.Of(c.World).SetPlayerPrefsAsBool(Korvas.Game.Services.PlayerPrefsManager.Keys.isTutorialStartShown, true));
        Assert.True(c.World.Run(() => c.Tutorial.TutorialShown()));
    }
}
