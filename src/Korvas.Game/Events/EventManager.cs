/*
 * Carries argument-free notices from the code that changes something to the code that reacts, so
 * neither side has to hold a reference to the other. Subscribers attach to a GameEvent property,
 * and publishers call the matching method, which passes that event to Raise. Raise enters the
 * hub's own world before the handlers run, whichever world was current for the caller. The
 * switches from room to plan, from plan to battle timer and from battle timer to battle also send
 * an analytics event once their handlers have returned.
 */
using Korvas.Engine;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Events;

/// <summary>
/// The application's change notices, one hub per world. Handlers take no arguments and read the
/// new value from its owner. A handler subscribed with an owner object is skipped once that owner
/// is destroyed, so battle objects need not unsubscribe. Main thread only; raising is synchronous,
/// in subscription order.
/// </summary>
public sealed class EventManager
{
    private readonly World world;

    /// <summary>
    /// Private so that hubs come only from Of, which keeps them per world; a second hub for the
    /// same world would have its own events, and its notices would miss the first hub's
    /// subscribers.
    /// </summary>
    private EventManager(World world) => this.world = world;

    /// <summary>The current world's hub, created on first use.</summary>
    public static EventManager Instance => Of(World.Require());

    /// <summary>
    /// Takes the world explicitly, so it also works where no world is current, whereas Instance
    /// depends on World.Require.
    /// </summary>
    public static EventManager Of(World world) => PerWorld.Get(world, w => new EventManager(w));

    public GameEvent RoomToPlanSwitched { get; } = new();
    public GameEvent PlanToBattleTimerSwitched { get; } = new();
    public GameEvent BattleTimerToBattleSwitch { get; } = new();
    public GameEvent PlanToMenuSwitch { get; } = new();
    public GameEvent BattleToEntry { get; } = new();
    public GameEvent ExitFromBattle { get; } = new();
    public GameEvent PlayStateEnd { get; } = new();
    public GameEvent PlayerLevelChanged { get; } = new();
    public GameEvent PlayerRatingNumberChanged { get; } = new();
    public GameEvent PlayerWinFightsChanged { get; } = new();
    public GameEvent GoldChanged { get; } = new();
    public GameEvent PlayerNameChanged { get; } = new();
    public GameEvent SoldierColorChanged { get; } = new();
    public GameEvent RegionChanged { get; } = new();
    public GameEvent SoldiersDataChanged { get; } = new();
    public GameEvent UICenterChanged { get; } = new();
    public GameEvent BattleSquadSpawn { get; } = new();
    public GameEvent BattleSquadTapOwn { get; } = new();
    public GameEvent BattleSquadMove { get; } = new();
    public GameEvent BattleSquadAttack { get; } = new();
    public GameEvent BattleSquadTightFormation { get; } = new();
    public GameEvent BattleSquadAttackedSideOrRear { get; } = new();

    /// <summary>
    /// Handlers run first and analytics second, so an exception that leaves Raise also skips the
    /// analytics event. The wrapper is fetched with Of(world) because the scope entered by Raise
    /// has already ended here.
    /// </summary>
    public void OnRoomToPlanSwitched()
    {
        Raise(RoomToPlanSwitched);
        AnalyticsWrapper.Of(world).CustomEvent(AnalyticsWrapper.Events.OnRoomToPlan);
    }

    public void OnPlanToBattleTimerSwitched()
    {
        Raise(PlanToBattleTimerSwitched);
        AnalyticsWrapper.Of(world).CustomEvent(AnalyticsWrapper.Events.OnPlanToBattleTimer);
    }

    public void OnBattleTimerToBattleSwitch()
    {
        Raise(BattleTimerToBattleSwitch);
        AnalyticsWrapper.Of(world).CustomEvent(AnalyticsWrapper.Events.OnBattleTimerToBattle);
    }

    /// <summary>
    /// From here down the methods only raise their event; no analytics event is sent for them.
    /// </summary>
    public void OnPlanToMenuSwitch() => Raise(PlanToMenuSwitch);

    public void OnBattleToEntrySwitch() => Raise(BattleToEntry);

    public void OnExitFromBattle() => Raise(ExitFromBattle);

    public void OnPlayStateEnd() => Raise(PlayStateEnd);

    public void OnPlayerLevelChanged() => Raise(PlayerLevelChanged);

    public void OnPlayerRatingNumberChanged() => Raise(PlayerRatingNumberChanged);

    public void OnPlayerWinFightsChanged() => Raise(PlayerWinFightsChanged);

    public void OnGoldChanged() => Raise(GoldChanged);

    public void OnPlayerNameChanged() => Raise(PlayerNameChanged);

    public void OnSoldierColorChanged() => Raise(SoldierColorChanged);

    public void OnRegionChanged() => Raise(RegionChanged);

    public void OnSoldiersDataChanged() => Raise(SoldiersDataChanged);

    public void UIOnCenterChanged() => Raise(UICenterChanged);

    public void OnBattleSquadSpawn() => Raise(BattleSquadSpawn);

    public void OnBattleSquadTapOwn() => Raise(BattleSquadTapOwn);

    public void OnBattleSquadMove() => Raise(BattleSquadMove);

    public void OnBattleSquadAttack() => Raise(BattleSquadAttack);

    public void OnBattleSquadTightFormation() => Raise(BattleSquadTightFormation);

    public void OnBattleSquadAttackedSideOrRear() => Raise(BattleSquadAttackedSideOrRear);

    // Entering the world lets handlers reach their world's managers through Instance.
    private void Raise(GameEvent e)
    {
        // The scope is disposed when this method exits, also by an exception, so it covers the
        // handlers and nothing that the caller does afterwards.
        using var _ = world.Enter();
        e.Raise();
    }
}
