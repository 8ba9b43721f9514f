/*
 * Map loading and unloading for a match, run as routines that wait on each step. Awake registers a
 * builder for each catalogue map; LoadMap then only sets the runner's active scene, and the
 * loading itself happens in SwitchScene, which hands the network objects it found to its finished
 * callback and starts SwitchScenePostFadeIn to open the plan phase. GoFromBattleToLobby and
 * RestartFastFight share ReturnFromMap, which takes down the map and then the session. Both
 * directions meet in loadedScene, the map currently up, or null between maps.
 */
using System.Collections;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Net;

namespace Korvas.Game.Match;

/// <summary>
/// The session's scene manager: loads a map scene on top of the main scene on every peer when the
/// master switches the session's scene, and the two ways back from a map to the main scene.
/// Carries the map catalogue; map scenes are built from their content.
/// </summary>
public sealed class LevelManager : Behaviour, INetworkSceneManager
{
    public enum Map { Road = 0, OldCastle = 1, Fermopyle = 2, Hillfort = 3 }

    public const int LobbyBuildIndex = 0;
    public const string BlackTransitionTag = "black_transition";

    /// <summary>
    /// Indexed by map id and holds the scene's build index: map 2 loads scene 3. Build index 0 is
    /// taken by the lobby, hence the shift by one.
    /// </summary>
    private readonly int[] levels = [1, 2, 3, 4];
    private Scene? loadedScene;

    public static LevelManager? Instance => World.Current?.Singletons.Get<LevelManager>();

    public SessionLauncher? Launcher { get; set; }
    public int Lobby => LobbyBuildIndex;
    public Scene? LoadedScene => loadedScene;
    public MapCatalogue Maps { get; private set; } = null!;

    protected override void Awake()
    {
        World.Singletons.Set(this);
        Maps = World.Singletons.Get<MapCatalogue>() ?? MapCatalogue.LoadDefault(World.Singletons.Get<ContentPaths>());
        foreach (var map in Maps.All)
        {
            // An index that already has a builder keeps it, so a second LevelManager in the same
            // world registers nothing twice.
            int index = levels[map.Id];
            if (!World.Scenes.IsRegistered(index))
                World.Scenes.Register(index, map.SceneName, scene => MapSceneBuilder.Build(World, scene, map));
        }
    }

    /// <summary>
    /// An unknown id falls back to Road here, while MapNameByID gives an empty name for it.
    /// </summary>
    public static Map GetMapByID(int id) => id switch { 3 => Map.Hillfort, 2 => Map.Fermopyle, 1 => Map.OldCastle, _ => Map.Road };

    public static string MapNameByID(int id) => id switch { 0 => "Road", 1 => "Old Castle", 2 => "Thermopylae", 3 => "Hill Fort", _ => "" };

    public static bool IsMapScene(int buildIndex) => buildIndex >= 1 && buildIndex <= MapCatalogue.MapCount;

    /// <summary>Makes the map the session's active scene; the runner then switches every peer.</summary>
    public void LoadMap(int index)
    {
        if (!MapCatalogue.IsValidId(index))
        {
            World.Log.Write(LogLevel.Error, $"map {index} does not exist; nothing is loaded");
            return;
        }
        // The launcher's runner comes first; the match's own runner serves when no launcher is
        // set.
        var runner = Launcher?.Runner ?? MainGameManager.Instance?.Runner;
        if (runner is null) { World.Log.Write(LogLevel.Error, "no session to load a map in"); return; }
        runner.SetActiveScene(levels[index]);
    }

    public IEnumerator SwitchScene(NetworkRunner runner, int previousScene, int newScene, Action<IReadOnlyList<NetworkObject>> finished)
    {
        // Without a room screen (a window opened straight into training) there is nothing to fade.
        bool fades = GameLauncher.Instance?.SkipRoomPauses != true;
        yield return fades ? Wait.Seconds(0.25) : null;
        // The play state only moves forward, so this write has no effect if PLAN has already
        // arrived from the master.
        MainGameManager.CurrentPlayState = MainGameManager.PlayState.TRANSITION;
        Launcher?.SetConnectionStatus(SessionLauncher.ConnectionStatus.Loading, "");
        yield return null;

        if (loadedScene is { IsLoaded: true } old)
        {
            World.Log.Write(LogLevel.Info, $"Unloading Scene {old.BuildIndex}");
            var unload = World.Scenes.Unload(old.BuildIndex);
            yield return Wait.ForTask(unload);
        }
        loadedScene = null;
        var found = new List<NetworkObject>();
        // With an unregistered index or a failed load, loadedScene stays null and finished still
        // runs, with an empty list.
        if (newScene >= 0 && World.Scenes.IsRegistered(newScene))
        {
            var load = World.Scenes.LoadAdditive(newScene);
            yield return Wait.ForTask(load);
            if (load.IsCompletedSuccessfully && load.Result is { } scene)
            {
                loadedScene = scene;
                World.Scenes.SetActive(scene);
                foreach (var o in World.Objects)
                    if (o.Scene == scene && o.GetComponent<NetworkObject>() is { } no) found.Add(no);
            }
            yield return null;
        }
        Launcher?.SetConnectionStatus(SessionLauncher.ConnectionStatus.Loaded, "");
        finished(found);
        StartRoutine(SwitchScenePostFadeIn(previousScene, newScene, 0));
    }

    public IEnumerator SwitchScenePostFadeIn(int prevScene, int newScene, int winner)
    {
        var room = World.Singletons.Get<IRoomScreen>();
        room?.HideRoomLoading();
        room?.HideRoom();
        room?.HideTips();
        if (IsMapScene(newScene))
        {
            PlayerManager.Instance?.LocalPlayer?.PlayerSetup();
            World.Platform.Screen.SleepAllowed = false;
        }
        else World.Platform.Screen.SleepAllowed = true;

        yield return GameLauncher.Instance?.SkipRoomPauses == true ? null : Wait.Seconds(0.1);
        // Checked after the pause because ReturnFromMap may have cleared loadedScene meanwhile;
        // without a map there is no plan phase to open.
        if (loadedScene is null || loadedScene.BuildIndex == Lobby) yield break;
        var manager = MainGameManager.Instance;
        // Left while the map came up: the way back is already under way.
        if (manager is { IsLeaving: true }) yield break;
        // Only the master or a single peer moves the match to PLAN. Another peer gets it through
        // the replicated state, possibly after its map is up, and GoToBattle keeps an early ready
        // tap for that case.
        if (manager is not null && (manager.IsSinglePeer || manager.Runner.IsMasterClient))
            MainGameManager.CurrentPlayState = MainGameManager.PlayState.PLAN;
        BlackTransition();
        EventManager.Of(World).OnRoomToPlanSwitched();
    }

    public IEnumerator GoFromBattleToLobby()
    {
        yield return ReturnFromMap();
        // Raised only once the map is unloaded and the session shut down, so listeners find the
        // match gone.
        EventManager.Of(World).OnBattleToEntrySwitch();
    }

    public IEnumerator RestartFastFight(Action? callback)
    {
        yield return ReturnFromMap();
        callback?.Invoke();
    }

    private IEnumerator ReturnFromMap()
    {
        // Has to come before the unload: with IsLeaving set, the squad counts that drop as the map
        // goes decide no winner and open no end screen.
        MainGameManager.Instance?.Leave();
        if (World.Scenes.GetLoaded(Lobby) is { } lobby) World.Scenes.SetActive(lobby);
        if (loadedScene is { IsLoaded: true } map)
        {
            var unload = World.Scenes.Unload(map.BuildIndex);
            yield return Wait.ForTask(unload);
        }
        loadedScene = null;
        var sessions = Launcher ?? World.FindObjectOfType<SessionLauncher>();
        if (sessions is { Runner: { IsRunning: true } })
        {
            var shutdown = sessions.ShutdownResult();
            yield return Wait.ForTask(shutdown);
        }
        // Comes after the shutdown has been waited for, so the player list is not reset under a
        // running session.
        PlayerManager.Instance?.ResetPlayerManager();
    }

    public void BlackTransition()
    {
        World.FindWithTag(BlackTransitionTag)?.GetComponent<IBlackTransition>()?.StartTransition();
    }
}
