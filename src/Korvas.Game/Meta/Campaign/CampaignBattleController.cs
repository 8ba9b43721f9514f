using System.Collections;
using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Armies;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Squads;

namespace Korvas.Game.Meta;

/// <summary>
/// Sets the current mission up on the map when its plan phase begins (hints, placement or the fixed
/// armies, the bot's squads), feeds the tutorial from the battle's events and records the outcome.
/// Everything it listens to is for the one mission on the map.
/// </summary>
public sealed class CampaignBattleController : Behaviour
{
    public const double SetupDelaySeconds = 0.25;

    private readonly List<(GameEvent Event, Action Handler)> listeners = new();
    private MainGameManager? missionMatch;

    public static CampaignBattleController? Instance => World.Current?.Singletons.Get<CampaignBattleController>();

    /// <summary>The mission set up on the map.</summary>
    public CampaignMissionParam? MissionParams { get; private set; }

    /// <summary>Missions of this run won on the map.</summary>
    public int MissionsWon { get; private set; }

    protected override void Awake() => World.Singletons.Set(this);

    protected override void Start() => EventManager.Of(World).BattleToEntry.Subscribe(this, StopListening);

    protected override void OnDestroy()
    {
        StopListening();
        World.Singletons.Remove(this);
    }

    /// <summary>Called by the plan phase in place of its own set-up when a campaign mission's map is loaded.</summary>
    public void SetupMission(IPlacementArea? placePositionController) => StartRoutine(SetupMissionRoutine(placePositionController));

    private IEnumerator SetupMissionRoutine(IPlacementArea? place)
    {
        StopListening();
        var match = MainGameManager.Instance;
        MissionParams = CampaignController.Instance?.CurrentMission;
        yield return Wait.Seconds(SetupDelaySeconds);
        var mission = MissionParams;
        if (mission is null || match is null || !ReferenceEquals(match, MainGameManager.Instance) || match.NetworkedPlayState != MainGameManager.PlayState.PLAN)
        {
            World.Log.Write(LogLevel.Warning, "campaign: the mission's plan phase is gone before its set-up");
            yield break;
        }
        missionMatch = match;

        var view = World.Current?.Singletons.Get<ICampaignBattleView>();
        var tutorial = TutorialManager.Instance;
        if (mission.TutorialSteps.Count > 0) view?.ShowSteps(mission.TutorialSteps[0].Description);
        tutorial?.SetupAtStart(mission.TutorialSteps);
        if (mission.Description.Length > 0) view?.SetMissionDesc(mission.Description);
        if (mission.TutorialSteps.Count > 0 || mission.Description.Length > 0) view?.ShowScreen();

        var plan = PlanStateController.Instance;
        if (mission.PlayerCanSpawn)
        {
            var side = PlayerManager.Instance?.LocalPlayer?.LocalPlayerSide ?? mission.PlayerSide;
            place?.SetupAtStart(match.MapID, side);
            plan?.ShowReadyButton();
            plan?.ShowGold();
            plan?.ShowSpawn();
            plan?.StartPlanTimer();
            Listen(EventManager.Of(World).BattleSquadSpawn, TutorialManager.TutorialEventType.SpawnOwnSquad);
            SpawnEnemySquads();
        }
        else
        {
            World.Current?.Singletons.Get<IPlacementPreview>()?.DisableSpawnDummy();
            // The fixed army stands before the countdown: a side without squads there gets an automatic army.
            SpawnPlayerSquads();
            SpawnEnemySquads();
            // Squads count for their side once they have started.
            yield return Wait.NextFrame;
            if (!match || match.NetworkedPlayState != MainGameManager.PlayState.PLAN) yield break;
            match.SwitchToBattleTimer();
            var events = EventManager.Of(World);
            Listen(events.BattleSquadTapOwn, TutorialManager.TutorialEventType.TapOwnSquad);
            Listen(events.BattleSquadMove, TutorialManager.TutorialEventType.TapGround);
            Listen(events.BattleSquadAttack, TutorialManager.TutorialEventType.TapEnemySquad);
            Listen(events.BattleSquadTightFormation, TutorialManager.TutorialEventType.FormationTight);
            Listen(events.BattleSquadAttackedSideOrRear, TutorialManager.TutorialEventType.AttackedNotFront);
        }
        var end = EventManager.Of(World).PlayStateEnd;
        Action onEnd = CheckMissionComplete;
        end.Subscribe(this, onEnd);
        listeners.Add((end, onEnd));
    }

    /// <summary>Each tutorial listener fires once and then stops listening.</summary>
    private void Listen(GameEvent e, TutorialManager.TutorialEventType type)
    {
        Action? handler = null;
        handler = () =>
        {
            e.Unsubscribe(handler!);
            listeners.RemoveAll(l => l.Handler == handler);
            TutorialManager.Instance?.TutorialEvent(type);
        };
        e.Subscribe(this, handler);
        listeners.Add((e, handler));
    }

    private void StopListening()
    {
        foreach (var (e, h) in listeners) e.Unsubscribe(h);
        listeners.Clear();
        missionMatch = null;
    }

    public void SpawnPlayerSquads()
    {
        if (MissionParams is { } m) Spawn(m.PlayerSquads, m.PlayerSquadsPosition, isAI: false, canMove: true);
    }

    public void SpawnEnemySquads()
    {
        if (MissionParams is { } m) Spawn(m.EnemySquads, m.EnemySquadsPosition, isAI: true, canMove: m.AICanMove);
    }

    private void Spawn(IReadOnlyList<int> kinds, IReadOnlyList<Vector3> positions, bool isAI, bool canMove)
    {
        var concrete = SquadSpawner.Instance;
        var spawner = World.Singletons.Get<ISquadSpawner>();
        if (concrete is null && spawner is null)
        {
            World.Log.Write(LogLevel.Error, "campaign: no squad spawner, the mission's squads are missing");
            return;
        }
        int n = Math.Min(kinds.Count, positions.Count);
        for (int i = 0; i < n; i++)
        {
            if (concrete is not null)
            {
                var holder = concrete.CreateSquad(positions[i], kinds[i], isAI);
                if (holder is not null) holder.CanMove = canMove;
            }
            else spawner!.CreateSquad(positions[i], kinds[i], isAI);
        }
    }

    /// <summary>When the mission's match ends: won while the player still has squads.</summary>
    public void CheckMissionComplete()
    {
        var match = missionMatch;
        StopListening();
        if (match is null || !ReferenceEquals(match, MainGameManager.Instance) || match.GameType != GameLauncher.GameType.Campaign) return;
        if (match.Player0SquadsCount <= 0) return;
        MissionsWon++;
        CampaignController.Instance?.MakeMissionCompleted(0);
    }
}
