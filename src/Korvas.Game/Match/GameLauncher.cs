/*
 * Starts, restarts and ends fights, and keeps the room screen in step with the session. Each entry
 * point prepares the screen if its kind needs that, sets CurrentGameType and ends in the private
 * Launch, which finds or creates the SessionLauncher and hands it this class's callbacks. Those
 * callbacks spawn the match manager and the players from the templates registered in Awake, and
 * record each status change. Restarts shut the session down, let LevelManager run its restart
 * routine and then go through a normal entry point again. Screens and managers are looked up when
 * needed and may be absent, in which case their steps are skipped.
 */
using Korvas.Engine;
using Korvas.Game.Services;
using Korvas.Net;
using System.Numerics;

namespace Korvas.Game.Match;

/// <summary>
/// Entry point of every kind of fight: prepares the room screen, records the kind, starts its
/// session through a <see cref="SessionLauncher"/>, spawns the match objects once connected, and
/// shuts sessions down for restarts and rematches.
/// </summary>
public sealed class GameLauncher : Behaviour
{
    public enum GameType { Fast = 0, FastRematch = 1, Rating = 2, Friend = 3, Single = 4, Campaign = 5, Castle = 6 }

    public const string MainGameManagerTemplate = "MainGameManager";
    public const string PlayerTemplate = "Player";
    public const string LauncherObjectName = "Launcher";

    /// <summary>
    /// Null when no world is current or no launcher has been registered in it yet, so callers must
    /// check.
    /// </summary>
    public static GameLauncher? Instance => World.Current?.Singletons.Get<GameLauncher>();

    public SessionLauncher? Launcher { get; private set; }
    public GameType CurrentGameType { get; set; }
    public string TempRoomName { get; private set; } = "";
    public SessionLauncher.ConnectionStatus Status { get; private set; } = SessionLauncher.ConnectionStatus.Disconnected;

    /// <summary>The text that came with the last status (why a session ended, say).</summary>
    public string LastStatusText { get; private set; } = "";

    /// <summary>The build's version; sessions of other versions are never joined.</summary>
    public int GlobalVersion { get; set; } = GeneralData.CurrentVersion;

    /// <summary>
    /// Training without its room's pauses (the 3 s before the parameters are drawn and the 3 s of
    /// showing them): for a window opened straight into the fight, where no room screen is shown.
    /// </summary>
    public bool SkipRoomPauses { get; set; }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        // The templates must exist before a session connects, because the spawn callbacks refer to
        // them by name only.
        RegisterTemplates(World);
    }

    /// <summary>The match manager's and the player's object templates (kept if a scene brings its own).</summary>
    public static void RegisterTemplates(World world)
    {
        // Each template is checked separately, so a scene that brings only one of them still gets
        // the other from here.
        if (!world.Templates.Contains(MainGameManagerTemplate))
            world.Templates.Register(MainGameManagerTemplate, w =>
            {
                var o = w.CreateObject(MainGameManagerTemplate);
                // The match outlives its master: it moves to the peer that stays.
                o.AddComponent<NetworkObject>().IsMasterClientObject = true;
                o.AddComponent<MainGameManager>();
                return o;
            });
        if (!world.Templates.Contains(PlayerTemplate))
            world.Templates.Register(PlayerTemplate, w =>
            {
                var o = w.CreateObject(PlayerTemplate);
                o.AddComponent<NetworkObject>();
                o.AddComponent<Player>();
                return o;
            });
    }

    // ---- entry points ----

    public Task StartFastFight()
    {
        var room = Room();
        room?.UIReset();
        room?.ShowRoomLoading();
        room?.SetTitle("FAST FIGHT");
        CurrentGameType = GameType.Fast;
        return Launch(GameType.Fast);
    }

    public Task StartSinglePlayerFight(bool fromMainView)
    {
        // Clears the setup that an earlier StartSkirmish stored; without this, plain training
        // would start with that skirmish's choices.
        SkirmishSetup.Set(World, null);
        return StartTraining(fromMainView);
    }

    /// <summary>A training fight on the chosen map, fractions, size and bot strength.</summary>
    public Task StartSkirmish(SkirmishSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        // Checked before anything is stored or shown, so a refused setup leaves the previous one
        // in place. The method is not async, so the exception reaches the caller directly and not
        // through the returned task.
        if (setup.Problem() is { } problem) throw new ArgumentException(problem, nameof(setup));
        SkirmishSetup.Set(World, setup);
        return StartTraining(fromMainView: true);
    }

    private Task StartTraining(bool fromMainView)
    {
        // When false, the room screen is left exactly as it is; only the kind is set and the
        // session launched.
        if (fromMainView)
        {
            var room = Room();
            room?.UIReset();
            room?.ShowRoomLoading();
            room?.SetTitle("TRAINING");
        }
        CurrentGameType = GameType.Single;
        return Launch(GameType.Single);
    }

    public Task PlayWithFriend(string roomName)
    {
        var room = Room();
        room?.ClearRoomLoading();
        room?.UIReset();
        room?.SetTitle("FRIEND FIGHT");
        room?.SetSubtitle(roomName);
        room?.ShowRoomLoading();
        CurrentGameType = GameType.Friend;
        TempRoomName = roomName;
        return Launch(GameType.Friend, roomName);
    }

    public Task JoinRatingFight(string roomName, RatingSessionData gameData)
    {
        var room = Room();
        room?.ClearRoomLoading();
        room?.ShowRoomLoading();
        room?.UIReset();
        room?.SetupRatingFight();
        CurrentGameType = GameType.Rating;
        // A null gameData gives a null region here, and Launch then falls back to the fixed
        // region.
        return Launch(GameType.Rating, roomName, gameData, gameData?.Region);
    }

    public Task StartCampaignMission()
    {
        Room()?.ShowRoomLoading();
        CurrentGameType = GameType.Campaign;
        // The campaign runs in the same single-peer session as training.
        return Launch(GameType.Single, sessionKind: GameType.Campaign);
    }

    /// <summary>
    /// Launches without preparing the room screen, unlike the other entry points.
    /// </summary>
    public Task StartCastleGame()
    {
        CurrentGameType = GameType.Castle;
        return Launch(GameType.Castle);
    }

    public async Task StartRematch(string rematchRoomName)
    {
        // The room and the end screen stay untouched during this delay; only afterwards are they
        // cleared and the entry camera chosen.
        await World.Delay(2.0);
        var room = Room();
        room?.ClearRoomLoading();
        room?.UIReset();
        World.Singletons.Get<IBattleCameras>()?.ChangeToEntryCamera();
        World.Singletons.Get<IEndScreen>()?.Hide();
        var levels = LevelManager.Instance;
        // Without a level manager the rematch stops here, with the screens already reset and no
        // session launched.
        if (levels is null) return;
        // The callback's task is discarded, so the task of StartRematch completes once the routine
        // has been started, not when the rematch is running.
        levels.StartRoutine(levels.RestartFastFight(() => _ = RematchCallback(rematchRoomName)));
    }

    private async Task RematchCallback(string rematchRoomName)
    {
        Room()?.ShowRoomLoading();
        await World.Delay(1.0);
        Room()?.SetTitle("FAST REMATCH");
        // Set only after the delay, so until then CurrentGameType still tells the kind of the
        // previous fight.
        CurrentGameType = GameType.FastRematch;
        TempRoomName = rematchRoomName;
        await Launch(GameType.FastRematch, rematchRoomName);
    }

    public async Task RestartFight()
    {
        // Not awaited: the call runs up to its first pending await, so the player manager is
        // already reset when the delay begins, while the session may still be closing. The new
        // fight starts no sooner than 0.1 plus the 1.0 in AfterRestart, with the level routine
        // between them.
        _ = Shutdown();
        await World.Delay(0.1);
        var levels = LevelManager.Instance;
        levels?.StartRoutine(levels.RestartFastFight(() => _ = AfterRestart(StartFastFight)));
    }

    /// <summary>
    /// Same sequence as RestartFight, but it comes back through StartCampaignMission, which sets
    /// the campaign kind again.
    /// </summary>
    public async Task RestartCampaignMission()
    {
        _ = Shutdown();
        await World.Delay(0.1);
        var levels = LevelManager.Instance;
        levels?.StartRoutine(levels.RestartFastFight(() => _ = AfterRestart(StartCampaignMission)));
    }

    private async Task AfterRestart(Func<Task> start)
    {
        await World.Delay(1.0);
        await start();
    }

    /// <summary>
    /// Skips the level manager's restart routine and goes straight to a new fast fight, whose
    /// launch it awaits.
    /// </summary>
    public async Task RestartAfterPlayerLeft()
    {
        _ = Shutdown();
        await World.Delay(0.1);
        await StartFastFight();
    }

    public async Task Shutdown()
    {
        // Done even when no session was ever launched. Launcher keeps its reference after the
        // shutdown, so a non-null value does not mean that a session is running.
        PlayerManager.Instance?.ResetPlayerManager();
        if (Launcher is null) return;
        await Launcher.ShutdownResult();
    }

    // ---- session callbacks ----

    public void OnSpawnWorld(NetworkRunner runner) =>
        runner.Spawn(MainGameManagerTemplate, Vector3.Zero, Quaternion.Identity, PlayerRef.None,
            (_, obj) => obj.Transform.SetParent(Transform, keepWorld: false));

    /// <summary>
    /// Spawned for the given player, whereas the match manager is spawned for PlayerRef.None and
    /// belongs to no player.
    /// </summary>
    public void OnSpawnPlayer(NetworkRunner runner, PlayerRef playerref) =>
        runner.Spawn(PlayerTemplate, Vector3.Zero, Quaternion.Identity, playerref);

    /// <summary>
    /// Nothing to do on this side; the method exists because Launch passes a despawn callback along
    /// with the others.
    /// </summary>
    public void OnDespawnPlayer(NetworkRunner runner, PlayerRef playerref) { }

    public void OnConnectionStatusUpdate(NetworkRunner? runner, SessionLauncher.ConnectionStatus status, string reason)
    {
        Status = status;
        LastStatusText = reason;
        // Status and text are recorded before this check, so they are also current for single-peer
        // sessions, which never touch the room screen from here.
        if (runner is null || runner.IsSinglePlayer) return;
        var room = Room();
        if (status == SessionLauncher.ConnectionStatus.Loaded) room?.UIReset();
        else if (status == SessionLauncher.ConnectionStatus.Connected)
        {
            room?.HideRoomLoading();
            room?.ShowRoom();
        }
    }

    private async Task Launch(GameType gameType, string? roomName = null, RatingSessionData? rating = null, string? region = null,
        GameType? sessionKind = null)
    {
        // Reuses a session launcher already in the world, so repeated fights do not pile up
        // launcher objects.
        Launcher = World.FindObjectOfType<SessionLauncher>() ?? CreateLauncher();
        // An explicit region wins, then the fixed region; if both are missing, null is passed on.
        region ??= Regions.Instance?.FixedRegion;
        // The session kind defaults to the game type. A campaign mission passes Single as the type
        // and Campaign as the kind, while a fast fight passes Fast for both.
        await Launcher.Launch(gameType, OnConnectionStatusUpdate, OnSpawnWorld, OnSpawnPlayer, OnDespawnPlayer, roomName, rating, region,
            sessionKind ?? gameType, GlobalVersion);
    }

    private SessionLauncher CreateLauncher() => World.CreateObject(LauncherObjectName).AddComponent<SessionLauncher>();

    private IRoomScreen? Room() => World.Singletons.Get<IRoomScreen>();
}
