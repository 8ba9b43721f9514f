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

    private readonly HashSet<PlanPanel> shown = new();
    private CancellationTokenSource? ctsPlanTimer;
    private CancellationTokenSource? ctsBattleTimer;
    private Routine? planCountdown;
    private Routine? battleCountdown;

    public static PlanStateController? Instance => World.Current?.Singletons.Get<PlanStateController>();

    public CountdownManager planTimer { get; private set; } = null!;
    public CountdownManager BattleTimer { get; private set; } = null!;

    /// <summary>The placement area found when the plan phase began.</summary>
    public IPlacementArea? PlacePositionController { get; private set; }

    /// <summary>Squads the last automatic army asked for.</summary>
    public int LastAutoArmySize { get; private set; } = -1;

    public bool IsShown(PlanPanel panel) => shown.Contains(panel);

    protected override void Awake()
    {
        World.Singletons.Set(this);
        planTimer = World.CreateObject("plan_timer", parent: Transform).AddComponent<CountdownManager>();
        planTimer._countdownFrom = (float)PlanSeconds;
        BattleTimer = World.CreateObject("battle_timer", parent: Transform).AddComponent<CountdownManager>();
        BattleTimer._countdownFrom = (float)BattleTimerSeconds;
    }

    protected override void Start()
    {
        var events = EventManager.Of(World);
        events.RoomToPlanSwitched.Subscribe(this, setupPlanState);
        events.PlanToBattleTimerSwitched.Subscribe(this, onPlanToBattleTimer);
        events.BattleTimerToBattleSwitch.Subscribe(this, battleTimerToBattleUI);
        events.PlanToMenuSwitch.Subscribe(this, planToMenu);
    }

    public void setupPlanState()
    {
        var manager = MainGameManager.instance;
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
        bool two = PlayerManager.Instance?.allPlayers.Count == 2;
        if (two || manager is { IsSinglePeer: true })
        {
            ShowReadyButton();
            ShowGold();
            ShowSpawn();
            startPlanTimer();
        }
    }

    public void startPlanTimer()
    {
        ShowPlanTimer();
        planCountdown?.Stop();
        planCountdown = planTimer.StartRoutine(planTimer.Countdown(HidePlanTimer, withScaleAnimation: true));
    }

    public async Task PlanTimerTask()
    {
        ctsPlanTimer = new CancellationTokenSource();
        try { await World.GameDelay(PlanSeconds, ctsPlanTimer.Token); }
        catch (OperationCanceledException) { return; }
        MainGameManager.instance?.SwitchToBattleTimer();
    }

    public void PlayerReadyToBatte()
    {
        if (MainGameManager.CurrentPlayState is not (MainGameManager.PlayState.PLAN or MainGameManager.PlayState.TRANSITION)) return;
        HideMainPlanUI();
        ShowTipEnemyPosition();
        MainGameManager.instance?.GoToBattle();
    }

    public void CancelPlanTimer(bool goToBattle)
    {
        _ = goToBattle;
        if (planCountdown is { IsRunning: true }) planCountdown.Stop();
        planTimer.Hide();
        HidePlanTimer();
        var m = MainGameManager.instance;
        if (m is not null && (m.IsSinglePeer || m.Runner.IsMasterClient)) ctsPlanTimer?.Cancel();
    }

    public void onPlanToBattleTimer()
    {
        CancelPlanTimer(false);
        BattleTimerStart();
        HideMainPlanUI();
        HidePlanTimer();
        HideTipEnemyPosition();
        if (this && MainGameManager.instance is { } m) GiveAutomaticArmy(m);
    }

    public void BattleTimerStart()
    {
        showBattleTimer();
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
        MainGameManager.instance?.SwitchToBattle();
    }

    public void StopBattleTimer()
    {
        if (MainGameManager.CurrentPlayState != MainGameManager.PlayState.BattleTimer) return;
        var m = MainGameManager.instance;
        if (m is not null && (m.IsSinglePeer || m.Runner.IsMasterClient)) ctsBattleTimer?.Cancel();
        if (battleCountdown is { IsRunning: true })
        {
            battleCountdown.Stop();
            BattleTimer.Hide();
            hideBattleTimer();
        }
    }

    public void battleTimerToBattleUI() => hideBattleTimer();

    public void planToMenu()
    {
        HideMainPlanUI();
        HidePlanTimer();
        hideBattleTimer();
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
                give = m.IsSinglePeer && m.Player0SquadsCount == 0;
                fraction = m.Player0Fraction;
                break;
            default:
                give = m.playerID == 0 ? m.Player0SquadsCount == 0 : m.playerID == 1 && m.Player1SquadsCount == 0;
                fraction = m.playerID == 0 ? m.Player0Fraction : m.Player1Fraction;
                break;
        }
        if (give) autospawn(fraction);
    }

    public void autospawn(FightData.Fraction _fraction)
    {
        var m = MainGameManager.instance;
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
        var army = maker.CreateArmy(m.BattleSize, _fraction, side);
        LastAutoArmySize = army.Count;
        foreach (var squad in army) spawner.CreateSquad(new Vector3(squad.Position.X, 0, squad.Position.Y), squad.SquadID, false);
    }

    public void ShowReadyButton() => shown.Add(PlanPanel.ReadyButton);
    public void HideReadyButton() => shown.Remove(PlanPanel.ReadyButton);
    public void ShowGold() => shown.Add(PlanPanel.Gold);
    public void HideGold() => shown.Remove(PlanPanel.Gold);
    public void ShowSpawn() { shown.Add(PlanPanel.Spawn); shown.Add(PlanPanel.Background); }
    public void HideSpawn() { shown.Remove(PlanPanel.Spawn); shown.Remove(PlanPanel.Background); }
    public void ShowPlanTimer() => shown.Add(PlanPanel.PlanTimer);
    public void HidePlanTimer() => shown.Remove(PlanPanel.PlanTimer);
    public void ShowTipEnemyPosition() => shown.Add(PlanPanel.TipWaiting);
    public void HideTipEnemyPosition() => shown.Remove(PlanPanel.TipWaiting);
    public void showBattleTimer() => shown.Add(PlanPanel.BattleTimer);
    public void hideBattleTimer() => shown.Remove(PlanPanel.BattleTimer);
}
