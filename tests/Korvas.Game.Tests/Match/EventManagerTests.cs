/*
 * Checks the per-world event hub: which subscribers a raiser reaches, in what order they run, and
 * what is sent to analytics afterwards. Handlers append to captured lists, so the asserts can
 * compare both content and order. The first test finds events and raisers by reflection from one
 * table of names, while the others call the hub directly. Every world is built with ThrowOnError,
 * so an error inside a handler is not meant to pass unnoticed.
 */
using Korvas.Engine;
using Korvas.Game.Events;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Tests.Match;

public class EventManagerTests
{
    /// <summary>
    /// Property names on EventManager, looked up by reflection, so a renamed event fails at run
    /// time and not at compile time.
    /// </summary>
    private static readonly string[] Events =
    {
        "RoomToPlanSwitched", "PlanToBattleTimerSwitched", "BattleTimerToBattleSwitch", "PlanToMenuSwitch", "BattleToEntry",
        "ExitFromBattle", "PlayStateEnd", "PlayerLevelChanged", "PlayerRatingNumberChanged", "PlayerWinFightsChanged",
        "GoldChanged", "PlayerNameChanged", "SoldierColorChanged", "RegionChanged", "SoldiersDataChanged", "UICenterChanged",
        "BattleSquadSpawn", "BattleSquadTapOwn", "BattleSquadMove", "BattleSquadAttack", "BattleSquadTightFormation",
        "BattleSquadAttackedSideOrRear",
    };

    /// <summary>
    /// Gives the method that raises an event. The rule is "On" plus the name, as GoldChanged gives
    /// OnGoldChanged; the two listed names break that rule and need their own case.
    /// </summary>
    private static string RaiserOf(string e) => e switch
    {
        "BattleToEntry" => "OnBattleToEntrySwitch",
        "UICenterChanged" => "UIOnCenterChanged",
        _ => "On" + e,
    };

    private static World NewWorld() => new(new WorldOptions { ThrowOnError = true, Log = new MemoryLog() });

    [Fact]
    public void Each_raiser_reaches_only_its_own_events_subscribers()
    {
        using var world = NewWorld();
        var hub = EventManager.Of(world);
        var heard = new List<string>();
        foreach (var name in Events)
        {
            var ev = (GameEvent)typeof(EventManager).GetProperty(name)!.GetValue(hub)!;
            ev.Subscribe(null, () => heard.Add(name));
        }
        // Ties the table to the class: an event property added to EventManager without a row in
        // Events fails here instead of going untested.
        Assert.Equal(22, typeof(EventManager).GetProperties().Count(p => p.PropertyType == typeof(GameEvent)));

        foreach (var name in Events)
        {
            // Every event keeps its subscriber through the whole loop, so clearing first makes the
            // list show just what this one raiser reached.
            heard.Clear();
            typeof(EventManager).GetMethod(RaiserOf(name))!.Invoke(hub, null);
            Assert.Equal(new[] { name }, heard);
        }
    }

    [Fact]
    public void Destroyed_subscribers_are_skipped_and_the_rest_run_in_order()
    {
        using var world = NewWorld();
        var hub = EventManager.Of(world);
        var calls = new List<string>();
        var soldier = world.Run(() => world.CreateObject("soldier"));
        var camera = world.Run(() => world.CreateObject("camera"));
        Action twice = () => calls.Add("twice");
        // The same delegate is subscribed twice on purpose, around the soldier's handler. Both
        // registrations must be kept, each at its own place in the order.
        hub.BattleTimerToBattleSwitch.Subscribe(camera, twice);
        hub.BattleTimerToBattleSwitch.Subscribe(soldier, () => calls.Add("soldier"));
        hub.BattleTimerToBattleSwitch.Subscribe(camera, twice);

        hub.OnBattleTimerToBattleSwitch();
        Assert.Equal(new[] { "twice", "soldier", "twice" }, calls);

        world.Destroy(soldier);
        calls.Clear();
        hub.OnBattleTimerToBattleSwitch();
        Assert.Equal(new[] { "twice", "twice" }, calls);

        // One Unsubscribe takes away one registration of the delegate, not both, so a single
        // "twice" is left.
        hub.BattleTimerToBattleSwitch.Unsubscribe(twice);
        calls.Clear();
        hub.OnBattleTimerToBattleSwitch();
        Assert.Equal(new[] { "twice" }, calls);
    }

    [Fact]
    public void Phase_events_send_their_analytics_event_after_the_subscribers()
    {
        using var world = NewWorld();
        var hub = EventManager.Of(world);
        var analytics = AnalyticsWrapper.Of(world);
        int seenBefore = -1;
        // The count is read while the second phase event is being raised. It must be 1: the entry
        // of the first phase event is there, its own is not yet.
        hub.PlanToBattleTimerSwitched.Subscribe(null, () => seenBefore = analytics.Recent.Count);

        hub.OnRoomToPlanSwitched();
        hub.OnPlanToBattleTimerSwitched();
        hub.OnBattleTimerToBattleSwitch();
        // Raised to show that an event that is not a phase change adds nothing to the analytics
        // list.
        hub.OnGoldChanged();

        Assert.Equal(new[] { "OnRoomToPlan", "OnPlanToBattleTimer", "OnBattleTimerToBattle" }, analytics.Recent);
        Assert.Equal(1, seenBefore);
    }

    [Fact]
    public void Two_worlds_have_separate_hubs_and_handlers_run_inside_their_world()
    {
        using var a = NewWorld();
        using var b = NewWorld();
        World? seen = null;
        // Instance depends on the current world, so it has to be read inside Run. The last assert
        // shows that it throws outside one.
        a.Run(() => EventManager.Instance.GoldChanged.Subscribe(null, () => seen = World.Current));

        EventManager.Of(b).OnGoldChanged();
        Assert.Null(seen);
        // Raised from outside any Run, yet the handler must still see world a as World.Current, so
        // the raiser has to enter the hub's world itself.
        EventManager.Of(a).OnGoldChanged();
        Assert.Same(a, seen);
        Assert.NotSame(EventManager.Of(a), EventManager.Of(b));
        Assert.Throws<InvalidOperationException>(() => EventManager.Instance);
    }
}
