using System.Collections;
using Korvas.Engine;
using Korvas.Game.Bot;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;
using Korvas.Net;

namespace Korvas.Game.Meta;

/// <summary>
/// The campaign's mission list with each mission's state, the stored progress, and the start of a
/// mission's match. It is the match's hook for campaign fights and hands every other fight kind's
/// hook to the flow registered before it.
/// </summary>
public sealed class CampaignController : Behaviour, IMatchFlows
{
    public enum MissionState { Closed = 0, Active = 1, Completed = 2 }

    /// <summary>The first mission's id; a stored value below it is a short form (3 means 30).</summary>
    public const int FirstMissionId = 10;
    public const double MatchSetupDelaySeconds = 1;

    private readonly List<CampaignMission> missions = new();
    private IMatchFlows? previous;

    public static CampaignController? Instance => World.Current?.Singletons.Get<CampaignController>();

    /// <summary>The campaign to play: the one in the world's singletons, else the content folder's.</summary>
    public CampaignContent? Content { get; set; }

    /// <summary>Why the campaign content could not be loaded, or null.</summary>
    public string? LoadProblem { get; private set; }

    public IReadOnlyList<CampaignMission> MissionsList => missions;

    /// <summary>The mission being played or last played.</summary>
    public CampaignMissionParam? CurrentMission { get; private set; }

    public string CompletedIcon = "ui/circle";
    public string ActiveIcon = "ui/ring";
    public string ClosedIcon = "ui/frame";

    protected override void Awake()
    {
        World.Singletons.Set(this);
        previous = World.Singletons.Get<IMatchFlows>();
        World.Singletons.Set<IMatchFlows>(this);
        Content ??= World.Singletons.Get<CampaignContent>() ?? LoadContent();
        foreach (var m in Content?.Missions ?? Array.Empty<CampaignMissionParam>()) missions.Add(new CampaignMission(m));
        SetupAtStart();
    }

    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        World.Singletons.Remove<IMatchFlows>(this);
        if (previous is not null && World.Singletons.Get<IMatchFlows>() is null) World.Singletons.Set(previous);
    }

    private CampaignContent? LoadContent()
    {
        var paths = World.Singletons.Get<ContentPaths>() ?? new ContentPaths();
        var fight = FightData.Instance;
        Func<int, FightData.Fraction?>? squads = fight is null ? null : id => fight.Contains(id) ? fight.SquadMaker(id).Fraction : null;
        var maps = (LevelManager.Instance?.Maps ?? World.Singletons.Get<MapCatalogue>())?.All.Select(m => m.Id).ToArray();
        try { return CampaignContentLoader.Load(paths, squads, maps); }
        catch (ContentException e)
        {
            // The rest of the game still works; the campaign stays empty and says why.
            LoadProblem = e.Message;
            World.Log.Write(LogLevel.Error, "campaign: " + e.Message);
            return null;
        }
    }

    // ---- the list and the progress ----

    public void SetupAtStart()
    {
        int current = GetCurrentMission();
        foreach (var m in missions)
        {
            int id = m.MissionParam.MissionID;
            m.State = id < current ? MissionState.Completed : id == current ? MissionState.Active : MissionState.Closed;
        }
    }

    /// <summary>The stored active mission's id: nothing stored reads as the first mission, a single digit as tens.</summary>
    public int GetCurrentMission() => Normalise(PlayerPrefsManager.Of(World).GetInt(PlayerPrefsManager.Keys.CampaignCurrentMission));

    public static int Normalise(int stored) => stored <= 0 ? FirstMissionId : stored < FirstMissionId ? stored * 10 : stored;

    public CampaignMission? Find(CampaignMissionParam? param) => missions.FirstOrDefault(m => ReferenceEquals(m.MissionParam, param));

    public void StartMission(CampaignMissionParam? missionParam)
    {
        missionParam ??= missions.FirstOrDefault()?.MissionParam;
        if (missionParam is null)
        {
            World.Log.Write(LogLevel.Error, "campaign: no mission to start" + (LoadProblem is null ? "" : " (" + LoadProblem + ")"));
            return;
        }
        CurrentMission = missionParam;
        _ = GameLauncher.Instance?.StartCampaignMission();
    }

    /// <summary>The current mission was won: mark it, report tutorial progress, open the next one.</summary>
    public void MakeMissionCompleted(int value)
    {
        _ = value;
        var current = CurrentMission;
        if (current is null) return;
        var entry = Find(current);
        if (entry is not null) entry.State = MissionState.Completed;
        int id = current.MissionID;
        if (CompletionMarker(id) is (AnalyticsWrapper.Events e, int marker))
        {
            AnalyticsWrapper.Of(World).CustomEvent(e);
            SecondAnalytics.Of(World).TutorialStep(marker);
        }
        else if (id == 60)
        {
            if (TutorialManager.Instance is { } tutorial) tutorial.SetTutorialCompleted();
            else TutorialManager.StoreCompleted(World);
        }

        int index = entry is null ? -1 : missions.IndexOf(entry);
        if (index < 0 || index + 1 >= missions.Count) return;
        var next = missions[index + 1];
        if (next.State == MissionState.Completed) return;
        int nextId = next.MissionParam.MissionID;
        var prefs = PlayerPrefsManager.Of(World);
        // The stored mission only moves forward.
        if (nextId > GetCurrentMission())
        {
            prefs.SetInt(PlayerPrefsManager.Keys.CampaignCurrentMission, nextId);
            World.Platform.DeviceStore.Save();
        }
        next.State = MissionState.Active;
    }

    private static (AnalyticsWrapper.Events, int)? CompletionMarker(int id) => id switch
    {
        10 => (AnalyticsWrapper.Events.TutotialMissiionComplete10, 3),
        20 => (AnalyticsWrapper.Events.TutotialMissiionComplete20, 5),
        30 => (AnalyticsWrapper.Events.TutotialMissiionComplete30, 7),
        40 => (AnalyticsWrapper.Events.TutotialMissiionComplete40, 9),
        45 => (AnalyticsWrapper.Events.TutotialMissiionComplete45, 11),
        50 => (AnalyticsWrapper.Events.TutotialMissiionComplete50, 13),
        _ => null,
    };

    public string GetIcon(MissionState state) => state switch
    {
        MissionState.Completed => CompletedIcon,
        MissionState.Active => ActiveIcon,
        _ => ClosedIcon,
    };

    // ---- the match ----

    public const string NoMissionText = "This mission could not be started. Choose it again.";

    /// <summary>Opens the campaign screen (the screens set it).</summary>
    public Action? ReturnToCampaignScreen { get; set; }

    /// <summary>When the match manager of a campaign fight is spawned: the mission's parameters, then its map.</summary>
    public void StartCampaignBattle(MainGameManager manager) => StartRoutine(StartCampaignBattleRoutine(manager));

    private IEnumerator StartCampaignBattleRoutine(MainGameManager manager)
    {
        yield return Wait.Seconds(MatchSetupDelaySeconds);
        var mission = CurrentMission;
        if (!manager || !ReferenceEquals(manager, MainGameManager.Instance)) yield break;
        if (mission is null)
        {
            // Nothing to play: back to the campaign screen, with a word, instead of a room that never moves.
            World.Log.Write(LogLevel.Error, "campaign: the match started without a mission; back to the campaign screen");
            InGameMessagesHelper.Of(World).ShowError(NoMissionText, 3);
            var room = World.Singletons.Get<IRoomScreen>();
            room?.HideRoomLoading();
            room?.HideRoom();
            room?.HideTips();
            if (GameLauncher.Instance is { } launcher) _ = launcher.Shutdown();
            ReturnToCampaignScreen?.Invoke();
            yield break;
        }
        manager.Player0Fraction = mission.PlayerFraction;
        manager.Player1Fraction = mission.AIFraction;
        manager.BattleSize = mission.PlayerSpawnArmySize;
        manager.MapID = mission.Map;
        manager.Player0Side = mission.PlayerSide;
        manager.Player1Side = mission.AISide;
        manager.AIcolor = SoldierColorList.GetRandomColor(World.Random, PlayerData.Instance?.SoldierColor ?? SoldierColorList.SoldierColor.Red);
        manager.SetupPlayerForSinglePlayer();
        manager.LoadMap();
    }

    // ---- hooks of the match ----

    private IMatchFlows? Other => previous ?? World.Singletons.Get<SinglePlayerManager>();

    void IMatchFlows.StartCampaignBattle(MainGameManager manager) => StartCampaignBattle(manager);
    bool IMatchFlows.PlayerCanSpawn => CurrentMission?.PlayerCanSpawn ?? true;
    bool IMatchFlows.SetupCampaignMission()
    {
        var battle = CampaignBattleController.Instance;
        if (battle is null) return false;
        battle.SetupMission(PlanStateController.Instance?.PlacePositionController);
        return true;
    }

    bool IMatchFlows.BotLikePeopleEnabled => Other?.BotLikePeopleEnabled ?? false;
    void IMatchFlows.BotLikePeopleLogic() => Other?.BotLikePeopleLogic();
    void IMatchFlows.RatingRoomSetup(MainGameManager manager) => Other?.RatingRoomSetup(manager);
    void IMatchFlows.PlayerJoinedRating(MainGameManager manager, int joinedPlayer) => Other?.PlayerJoinedRating(manager, joinedPlayer);
    void IMatchFlows.RatingBothPlayerInRoom(MainGameManager manager) => Other?.RatingBothPlayerInRoom(manager);
    void IMatchFlows.CheckBothPlayerReady(MainGameManager manager, int playerID) => Other?.CheckBothPlayerReady(manager, playerID);
    void IMatchFlows.RatingNoOwner(MainGameManager manager) => Other?.RatingNoOwner(manager);
    void IMatchFlows.FinishRatingFight(MainGameManager manager) => Other?.FinishRatingFight(manager);
    void IMatchFlows.ClearRatingListeners() => Other?.ClearRatingListeners();
    void IMatchFlows.CheckAfterUserTerminated(string sessionName, IReadOnlyDictionary<string, SessionProperty> properties, bool creatorNotEnter) =>
        Other?.CheckAfterUserTerminated(sessionName, properties, creatorNotEnter);
}
