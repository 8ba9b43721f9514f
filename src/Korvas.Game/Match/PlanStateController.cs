/*
 * Drives the plan phase and the countdown before battle on two parallel tracks: routines that only
 * run the on-screen countdowns, and awaited delays whose end asks MainGameManager to move the play
 * state on. Handlers bound in Start open and close panels as the state switches; a panel is
 * visible exactly while it is in one shared set. On entry to the countdown, a local player without
 * squads gets an army, at once if a squad spawner is registered, otherwise after a bounded wait.
 */
using Korvas.Engine;
using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Match;

/// <summary>
/// The plan phase and the battle countdown: opens and closes their panels, runs the on-screen
/// countdowns, and on the master (or the single peer) runs the authoritative 45 s plan and 3 s
/// battle timers that move the play state on. Gives an automatic army to a player who reaches
/// the countdown without a squad.
/// </summary>
public sealed class PlanStateController : Behaviour
{
    public const double PlanSeconds = 45;
    public const double BattleTimerSeconds = 3;

    /// <summary>
    /// Being a set, it makes showing or hiding a panel twice harmless, which matters because the
    /// hide calls in OnPlanToBattleTimer overlap.
    /// </summary>
    private readonly HashSet<PlanPanel> shown = new();
    private CancellationTokenSource? ctsPlanTimer;
    private CancellationTokenSource? ctsBattleTimer;
    private Routine? planCountdown;
    private Routine? battleCountdown;

    public static PlanStateController? Instance => World.Current?.Singletons.Get<PlanStateController>();

    public CountdownManager PlanTimer { get; private set; } = null!;
    public CountdownManager BattleTimer { get; private set; } = null!;

    /// <summary>The placement area found when the plan phase began.</summary>
    public IPlacementArea? PlacePositionController { get; private set; }

    /// <summary>Squads the last automatic army asked for.</summary>
    public int LastAutoArmySize { get; private set; } = -1;

    public bool IsShown(PlanPanel panel) => shown.Contains(panel);

    /// <summary>
    /// Both countdown objects are built here because the handlers subscribed in Start use them
    /// without a null check.
    /// </summary>
    protected override void Awake()
    {
        World.Singletons.Set(this);
        PlanTimer = World.CreateObject("plan_timer", parent: Transform).AddComponent<CountdownManager>();
        PlanTimer.CountdownFrom = (float)PlanSeconds;
        BattleTimer = World.CreateObject("battle_timer", parent: Transform).AddComponent<CountdownManager>();
        BattleTimer.CountdownFrom = (float)BattleTimerSeconds;
    }

    protected override void Start()
    {
        var events = EventManager.Of(World);
        events.RoomToPlanSwitched.Subscribe(this, SetupPlanState);
        events.PlanToBattleTimerSwitched.Subscribe(this, OnPlanToBattleTimer);
        events.BattleTimerToBattleSwitch.Subscribe(this, BattleTimerToBattleUI);
        events.PlanToMenuSwitch.Subscribe(this, PlanToMenu);
    }

    public void SetupPlanState()
    {
        var manager = MainGameManager.Instance;
        // Looked up before the campaign branch returns, so HideMainPlanUI can hide the grid in a
        // campaign mission too. When none is found, the error is reported and the phase goes on
        // without a grid.
        PlacePositionController = World.FindObjectOfType<IPlacementArea>();
        if (PlacePositionController is null)
            CrashReportManager.Of(World).SendError(CrashReportManager.Error.BattlePlanStateNoSpawnPlace, $"map {manager?.MapID}");
        if (manager?.GameType == GameLauncher.GameType.Campaign)
        {
            World.Singletons.Get<IMatchFlows>()?.SetupCampaignMission();
            return;
        }
        var local = PlayerManager.Instance?.LocalPlayer;
        if (manager is not null && local is not null) PlacePositionController?.SetupAtStart(manager.MapID, local.LocalPlayerSide);
        // A missing PlayerManager makes this null == 2, which is false. A shared match with one
        // player present therefore opens no panel and starts no countdown, while a single-peer
        // match needs no second player.
        bool two = PlayerManager.Instance?.AllPlayers.Count == 2;
        if (two || manager is { IsSinglePeer: true })
        {
            ShowReadyButton();
            ShowGold();
            ShowSpawn();
            StartPlanTimer();
        }
    }

    public void StartPlanTimer()
    {
        ShowPlanTimer();
        planCountdown?.Stop();
        planCountdown = PlanTimer.StartRoutine(PlanTimer.Countdown(HidePlanTimer, withScaleAnimation: true));
    }

    /// <summary>
    /// The authoritative half of the plan timer, separate from the countdown StartPlanTimer shows.
    /// Cancelling its token makes it return before the manager is called, so a cancelled delay
    /// never switches the state.
    /// </summary>
    public async Task PlanTimerTask()
    {
        ctsPlanTimer = new CancellationTokenSource();
        try { await World.GameDelay(PlanSeconds, ctsPlanTimer.Token); }
        catch (OperationCanceledException) { return; }
        MainGameManager.Instance?.SwitchToBattleTimer();
    }

    /// <summary>
    /// Accepted only in PLAN or TRANSITION; in any other state nothing changes. The main panels
    /// give way to the waiting tip, which stays until OnPlanToBattleTimer or PlanToMenu removes it.
    /// </summary>
    public void PlayerReadyToBattle()
    {
        if (MainGameManager.CurrentPlayState is not (MainGameManager.PlayState.PLAN or MainGameManager.PlayState.TRANSITION)) return;
        HideMainPlanUI();
        ShowTipEnemyPosition();
        MainGameManager.Instance?.GoToBattle();
    }

    /// <summary>
    /// The argument is discarded, so true and false act alike. The on-screen countdown is cleared
    /// on whichever peer calls this, but only the single peer or the master cancels the delay.
    /// </summary>
    public void CancelPlanTimer(bool goToBattle)
    {
        _ = goToBattle;
        if (planCountdown is { IsRunning: true }) planCountdown.Stop();
        PlanTimer.Hide();
        // A stopped routine can't be relied on to reach its HidePlanTimer callback, so the panel
        // is closed directly.
        HidePlanTimer();
        var m = MainGameManager.Instance;
        if (m is not null && (m.IsSinglePeer || m.Runner.IsMasterClient)) ctsPlanTimer?.Cancel();
    }

    /// <summary>
    /// If the plan delay itself ran out, the cancel inside CancelPlanTimer comes too late to
    /// matter; if the state moved on earlier, it keeps that delay from asking for the switch again.
    /// </summary>
    public void OnPlanToBattleTimer()
    {
        CancelPlanTimer(false);
        BattleTimerStart();
        HideMainPlanUI();
        HidePlanTimer();
        HideTipEnemyPosition();
        if (this && MainGameManager.Instance is { } m) GiveAutomaticArmy(m);
    }

    public void BattleTimerStart()
    {
        ShowBattleTimer();
        battleCountdown?.Stop();
        battleCountdown = BattleTimer.StartRoutine(BattleTimer.Countdown(null, withScaleAnimation: true));
    }

    public async Task BattleTimerTask()
    {
        ctsBattleTimer = new CancellationTokenSource();
        try { await World.GameDelay(BattleTimerSeconds, ctsBattleTimer.Token); }
        catch (OperationCanceledException)
        {
            World.Log.Write(LogLevel.Info, "Cancel Battle Timer");
            return;
        }
        MainGameManager.Instance?.SwitchToBattle();
    }

    /// <summary>
    /// Outside the BattleTimer state nothing is touched. Cancelling makes BattleTimerTask log and
    /// return without calling SwitchToBattle.
    /// </summary>
    public void StopBattleTimer()
    {
        if (MainGameManager.CurrentPlayState != MainGameManager.PlayState.BattleTimer) return;
        var m = MainGameManager.Instance;
        if (m is not null && (m.IsSinglePeer || m.Runner.IsMasterClient)) ctsBattleTimer?.Cancel();
        if (battleCountdown is { IsRunning: true })
        {
            battleCountdown.Stop();
            BattleTimer.Hide();
            HideBattleTimer();
        }
    }

    public void BattleTimerToBattleUI() => HideBattleTimer();

    public void PlanToMenu()
    {
        HideMainPlanUI();
        HidePlanTimer();
        HideBattleTimer();
        HideTipEnemyPosition();
    }

    public void HideMainPlanUI()
    {
        HideReadyButton();
        HideGold();
        HideSpawn();
        PlacePositionController?.HideGrid();
    }

    private void GiveAutomaticArmy(MainGameManager m)
    {
        bool give;
        FightData.Fraction fraction;
        switch (m.GameType)
        {
            case GameLauncher.GameType.Single:
            case GameLauncher.GameType.Campaign:
                // Only player 0's counter is read, so an empty opposing side gets nothing from
                // here.
                give = m.IsSinglePeer && m.Player0SquadsCount == 0;
                fraction = m.Player0Fraction;
                break;
            default:
                // In other game types a peer judges only its own side: PlayerID 1 with
                // Player1SquadsCount 0 gets an army of Player1Fraction, while an id other than 0
                // or 1 gets none.
                give = m.PlayerID == 0 ? m.Player0SquadsCount == 0 : m.PlayerID == 1 && m.Player1SquadsCount == 0;
                fraction = m.PlayerID == 0 ? m.Player0Fraction : m.Player1Fraction;
                break;
        }
        if (!give) return;
        if (World.Singletons.Get<ISquadSpawner>() is null) StartRoutine(AutospawnOnceTheMapIsUp(fraction));
        else Autospawn(fraction);
    }

    /// <summary>How long the automatic army waits, in game time, for this peer's map to come up.</summary>
    public const double MapWaitSeconds = MainGameManager.EmptySideGraceSeconds;

    // The master's plan phase can reach this peer before its own map is up (a slow load): the army
    // waits for the map's spawner, within the grace the battle's start gives an empty side.
    private System.Collections.IEnumerator AutospawnOnceTheMapIsUp(FightData.Fraction fraction)
    {
        // The deadline is fixed once, before waiting. If it passes with no spawner, Autospawn
        // still runs and takes its warning path, leaving LastAutoArmySize at 0.
        double until = World.Time.GameTime + MapWaitSeconds;
        yield return Wait.Until(() => World.Singletons.Get<ISquadSpawner>() is not null || World.Time.GameTime >= until);
        if (MainGameManager.Instance is null) yield break;
        Autospawn(fraction);
    }

    public void Autospawn(FightData.Fraction fraction)
    {
        var m = MainGameManager.Instance;
        var side = PlayerManager.Instance?.LocalPlayer?.LocalPlayerSide ?? FightData.SpawnSide.Bottom;
        var maker = World.Singletons.Get<IArmyMaker>();
        var spawner = World.Singletons.Get<ISquadSpawner>();
        if (m is null || maker is null || spawner is null)
        {
            // No army maker in this build: the side stays empty, as an army that fits no squad would.
            LastAutoArmySize = 0;
            World.Log.Write(LogLevel.Warning, "automatic army: no army maker or squad spawner, the side stays empty");
            return;
        }
        var army = maker.CreateArmy(m.BattleSize, fraction, side);
        // Counts what the maker returned, before any squad is created, so it doesn't prove that
        // the squads were placed.
        LastAutoArmySize = army.Count;
        // Army positions are two-dimensional: their Y becomes the world's Z at height 0, so (3, 5)
        // is spawned at (3, 0, 5).
        foreach (var squad in army) spawner.CreateSquad(new Vector3(squad.Position.X, 0, squad.Position.Y), squad.SquadID, false);
    }

    public void ShowReadyButton() => shown.Add(PlanPanel.ReadyButton);
    public void HideReadyButton() => shown.Remove(PlanPanel.ReadyButton);
    public void ShowGold() => shown.Add(PlanPanel.Gold);
    public void HideGold() => shown.Remove(PlanPanel.Gold);
    /// <summary>
    /// Background has no show or hide method of its own; it enters and leaves the set together with
    /// Spawn.
    /// </summary>
    public void ShowSpawn() { shown.Add(PlanPanel.Spawn); shown.Add(PlanPanel.Background); }
    public void HideSpawn() { shown.Remove(PlanPanel.Spawn); shown.Remove(PlanPanel.Background); }
    public void ShowPlanTimer() => shown.Add(PlanPanel.PlanTimer);
    public void HidePlanTimer() => shown.Remove(PlanPanel.PlanTimer);
    public void ShowTipEnemyPosition() => shown.Add(PlanPanel.TipWaiting);
    public void HideTipEnemyPosition() => shown.Remove(PlanPanel.TipWaiting);
    public void ShowBattleTimer() => shown.Add(PlanPanel.BattleTimer);
    public void HideBattleTimer() => shown.Remove(PlanPanel.BattleTimer);
}
