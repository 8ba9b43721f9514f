/*
 * Carries one session from launch to teardown. Launch turns the fight's kind into
 * SessionParameters, builds start arguments from them and starts a runner that has this object as
 * its callback receiver. From then on the runner's notices drive the work: they create the world
 * and the local player through the stored callbacks, and SetConnectionStatus passes progress to
 * the caller. Update shows a standing line while a link is down, and ShutdownResult ends the
 * session and destroys the launcher's own scene object. Launch has to come first, because it
 * stores the callbacks and creates the runner the other steps rely on.
 */
using Korvas.Engine;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;
using Korvas.Net;

namespace Korvas.Game.Match;

/// <summary>
/// Owns one session's runner: starts it with the parameters of the fight's kind, turns the
/// networking layer's notices into connection statuses and player messages, creates the match
/// objects once connected, and shuts the session down.
/// </summary>
public sealed class SessionLauncher : Behaviour, INetworkRunnerCallbacks
{
    public enum ConnectionStatus { Disconnected = 0, Connecting = 1, Failed = 2, Connected = 3, Loading = 4, Loaded = 5 }

    private NetworkRunner? runner;
    private Action<NetworkRunner?, ConnectionStatus, string>? connectionCallback;
    private Action<NetworkRunner>? spawnWorldCallback;
    private Action<NetworkRunner, PlayerRef>? spawnPlayerCallback;
    private Action<NetworkRunner, PlayerRef>? despawnPlayerCallback;
    /// <summary>
    /// Guards InstantiatePlayer, so repeated connect or join notices create one local player per
    /// Launch.
    /// </summary>
    private bool localPlayerSpawned;
    /// <summary>
    /// Set by ShutdownResult before its await and never cleared, so a second call made during the
    /// wait is reported and returns.
    /// </summary>
    private bool shutdownAsked;
    /// <summary>
    /// Set by OnShutdown and read by Launch after a failed start, so the player does not get two
    /// error messages for one failure.
    /// </summary>
    private bool shutdownTold;

    public ConnectionStatus Status { get; private set; } = ConnectionStatus.Disconnected;
    public NetworkRunner? Runner => runner;
    /// <summary>The kind of fight this session runs (campaign missions run in a training session).</summary>
    public GameLauncher.GameType SessionKind { get; private set; }
    public string LastStatusText { get; private set; } = "";

    /// <summary>
    /// Reports its outcome through onConnect and the screen messages, not through a return value.
    /// Refused input, a missing runner factory, a failed start and an exception during the start
    /// all end in Failed. Success sets no status here: Connected comes from OnConnectedToServer.
    /// </summary>
    public async Task Launch(GameLauncher.GameType gameType,
        Action<NetworkRunner?, ConnectionStatus, string> onConnect,
        Action<NetworkRunner> onSpawnWorld,
        Action<NetworkRunner, PlayerRef> onSpawnPlayer,
        Action<NetworkRunner, PlayerRef>? onDespawnPlayer,
        string? roomName, RatingSessionData? ratingData, string? region,
        GameLauncher.GameType? sessionKind = null, int globalVersion = 0)
    {
        // The callbacks are stored before the first SetConnectionStatus, which already invokes
        // onConnect with Connecting and, on a first launch, a null runner.
        connectionCallback = onConnect;
        spawnWorldCallback = onSpawnWorld;
        spawnPlayerCallback = onSpawnPlayer;
        despawnPlayerCallback = onDespawnPlayer;
        // The parameters below are built from gameType, while the later notices branch on
        // SessionKind. With gameType Single and sessionKind Campaign, the session is set up as
        // Single but the notices treat it as Campaign.
        SessionKind = sessionKind ?? gameType;
        localPlayerSpawned = false;
        shutdownTold = false;
        SetConnectionStatus(ConnectionStatus.Connecting, "");

        SessionParameters p;
        // ArgumentOutOfRangeException derives from ArgumentException, so an unknown game type is
        // refused here as well as a missing room name.
        try { p = SessionParameters.For(gameType, globalVersion, roomName, ratingData, region); }
        catch (ArgumentException e)
        {
            // Bad launch input never reaches the network.
            World.Log.Write(LogLevel.Warning, $"launch refused: {e.Message}");
            SetConnectionStatus(ConnectionStatus.Failed, e.Message);
            Room()?.ShowFailConnect(e.Message);
            Messages().ShowError(e.Message, 3);
            return;
        }

        try
        {
            World.DontDestroyOnLoad(SceneObject);
            // A runner left from an earlier Launch on this object is used again; creating and
            // subscribing happen together, so this object is not added to the same runner twice.
            if (runner is null)
            {
                var factory = World.Singletons.Get<ISessionRunnerFactory>();
                if (factory is null)
                {
                    const string text = "no network available in this build";
                    World.Log.Write(LogLevel.Error, text);
                    SetConnectionStatus(ConnectionStatus.Failed, text);
                    Room()?.ShowFailConnect(text);
                    Messages().ShowError(text, 3);
                    return;
                }
                runner = factory.CreateRunner(World);
                runner.AddCallbacks(this);
            }
            var levels = LevelManager.Instance;
            // The level manager learns its launcher before StartGame, which receives the same
            // manager as SceneManager.
            if (levels is not null) levels.Launcher = this;

            // Property values arrive as plain objects and are wrapped by runtime type: a bid of 50
            // becomes Int(50), a creator name becomes a String. Default settings carry no version,
            // so "1.0.0" is filled in and matches what a picked region sends; a null Region leaves
            // the choice to the networking layer.
            var args = new StartGameArgs
            {
                GameMode = p.Shared ? GameMode.Shared : GameMode.Single,
                SessionName = p.SessionName,
                CustomLobbyName = p.Lobby,
                SessionProperties = p.Properties.ToDictionary(kv => kv.Key, kv => kv.Value switch
                {
                    int i => SessionProperty.Int(i),
                    bool b => SessionProperty.Bool(b),
                    _ => SessionProperty.String(kv.Value.ToString() ?? ""),
                }),
                Region = p.Settings.FixedRegion,
                AppVersion = p.Settings.AppVersion ?? "1.0.0",
                SceneManager = levels,
            };
            var result = await runner.StartGame(args);
            if (!result.Ok)
            {
                // Reachability decides the wording: a Timeout without any network reads as no
                // internet, and with a network as a server that timed out.
                bool reachable = World.Platform.Connectivity.Reachability != Korvas.Engine.Platform.NetworkReachability.NotReachable;
                string text = ShutdownTexts.ForStartFailure(result.ShutdownReason, reachable);
                // Replaces the Disconnected status that OnShutdown may have set during the await,
                // so a failed start ends as Failed.
                SetConnectionStatus(ConnectionStatus.Failed, text);
                World.Log.Write(LogLevel.Warning, $"session start failed: {result.ShutdownReason} {result.ErrorMessage}");
                Room()?.ShowFailConnect(text);
                // The shutdown notice has usually told the player already, in its own words.
                if (!shutdownTold) Messages().ShowError(ShutdownTexts.ForShutdown(result.ShutdownReason), 3);
            }
        }
        catch (Exception e)
        {
            // Whatever broke, the connecting screen must end: FAILED, its text and the way back.
            World.Log.Write(LogLevel.Error, $"session start: {e}");
            SetConnectionStatus(ConnectionStatus.Failed, ShutdownTexts.InternalError);
            Room()?.ShowFailConnect(ShutdownTexts.InternalError);
            Messages().ShowError(ShutdownTexts.InternalError, 3);
        }
    }

    /// <summary>
    /// Stores the status and text before invoking the callback, so a callback that reads Status or
    /// LastStatusText sees the new values.
    /// </summary>
    public void SetConnectionStatus(ConnectionStatus status, string message)
    {
        Status = status;
        LastStatusText = message;
        connectionCallback?.Invoke(runner, status, message);
    }

    public async Task ShutdownResult()
    {
        // Counted before the reset on the next line empties the list; the rating check after the
        // shutdown needs the number.
        int playersLeft = PlayerManager.Instance?.AllPlayers.Count ?? 0;
        PlayerManager.Instance?.ResetPlayerManager();
        if (runner is null)
        {
            CrashReportManager.Of(World).SendError(CrashReportManager.Error.NetworkShutdownWithNullRunner, "");
            return;
        }
        if (!runner.IsRunning || shutdownAsked)
        {
            CrashReportManager.Of(World).SendError(CrashReportManager.Error.NetworkShutdownWithAlreadyShutdown, "");
            return;
        }
        shutdownAsked = true;
        // What the rating guest check needs, as it stood before the session ended.
        bool wasSharedMaster = runner.GameMode == GameMode.Shared && runner.IsMasterClient;
        // Name, properties and the master flag are read while the session is still running, since
        // the code after the await must not depend on the runner's state by then.
        var info = runner.SessionInfo;
        string sessionName = info.Name;
        var properties = info.Properties;
        bool creatorNotEnter = MainGameManager.Instance?.CreatorNotEnter ?? false;
        try
        {
            await runner.Shutdown(ShutdownReason.Ok);
            // Only the master of a shared session published with a bid, which SessionParameters
            // adds for rating fights alone, runs this check, and only if fewer than two players
            // were listed. A master waiting alone (count 1) qualifies; with both present (count 2)
            // nothing happens.
            if (wasSharedMaster && properties.ContainsKey(SessionParameters.PropBid) && playersLeft < 2)
                World.Singletons.Get<IMatchFlows>()?.CheckAfterUserTerminated(sessionName, properties, creatorNotEnter);
        }
        catch (Exception e) { World.Log.Write(LogLevel.Error, $"Shutdown error: {e}"); }
        finally
        {
            // The runner goes with its launcher; the next session gets a fresh one.
            World.RemoveSystem(runner);
            // Stands in the finally block so that a throwing Shutdown still removes the object,
            // which DontDestroyOnLoad would otherwise keep through scene changes.
            World.Destroy(SceneObject);
        }
    }

    // ---- a link down while a place is held ----

    private bool statusShown;

    /// <summary>Keeps the standing line over the battle: ours being taken up again, or the other's with the seconds left to him.</summary>
    protected override void Update()
    {
        // Worked out anew each frame, so the countdown moves; 4.2 seconds left shows as 5 s. Our
        // own lost link takes precedence over an absent opponent, and the first absent player
        // found supplies the time.
        string? line = null;
        if (runner is { IsRunning: true } r)
        {
            if (r.IsReconnecting) line = ReconnectTexts.Reconnecting;
            else if (r.AwayPlayerCount > 0)
                foreach (var p in r.ActivePlayers)
                    if (r.IsPlayerAway(p, out double left)) { line = ReconnectTexts.OpponentReconnecting(left); break; }
        }
        if (line is not null)
        {
            Messages().ShowStatus(line);
            statusShown = true;
        }
        else if (statusShown)
        {
            // Cleared once, when the line ends; statusShown keeps later frames from wiping a
            // status this launcher did not show.
            Messages().ClearStatus();
            statusShown = false;
        }
    }

    protected override void OnDestroy()
    {
        // Update no longer runs after destruction, so a line still showing is taken down here.
        if (statusShown) Messages().ClearStatus();
    }

    void INetworkRunnerCallbacks.OnReconnecting(NetworkRunner runner) =>
        World.Log.Write(LogLevel.Warning, "the link to the session dropped; taking it up again");

    void INetworkRunnerCallbacks.OnReconnected(NetworkRunner runner) =>
        World.Log.Write(LogLevel.Info, "back in the session and caught up");

    void INetworkRunnerCallbacks.OnPlayerAway(NetworkRunner runner, PlayerRef player, double secondsLeft) =>
        World.Log.Write(LogLevel.Info, $"player {player.PlayerId} is away; his place is held {secondsLeft:0} s");

    void INetworkRunnerCallbacks.OnPlayerReturned(NetworkRunner runner, PlayerRef player) =>
        World.Log.Write(LogLevel.Info, $"player {player.PlayerId} is back");

    // ---- notices of the networking layer ----

    void INetworkRunnerCallbacks.OnConnectedToServer(NetworkRunner runner)
    {
        // Shared sessions create the local player here, single-player ones in OnPlayerJoined. It
        // happens before Connected is reported, so the status callback runs after the spawn
        // callbacks.
        if (!runner.IsSinglePlayer) InstantiatePlayer(runner, runner.LocalPlayer);
        SetConnectionStatus(ConnectionStatus.Connected, "");
    }

    void INetworkRunnerCallbacks.OnDisconnectedFromServer(NetworkRunner runner, ShutdownReason reason) =>
        SetConnectionStatus(ConnectionStatus.Disconnected, "");

    void INetworkRunnerCallbacks.OnConnectFailed(NetworkRunner runner, ShutdownReason reason)
    {
        World.Log.Write(LogLevel.Warning, $"Connect failed {reason}");
        SetConnectionStatus(ConnectionStatus.Failed, reason.ToString());
    }

    void INetworkRunnerCallbacks.OnPlayerJoined(NetworkRunner runner, PlayerRef player)
    {
        if (runner.IsSinglePlayer)
        {
            InstantiatePlayer(runner, player);
            return;
        }
        // In the quick and friend kinds the master adjusts its room screen, while a peer that is
        // not master sends its data to the master. Rating hands the joined id to the match
        // manager; other kinds need nothing.
        switch (SessionKind)
        {
            case GameLauncher.GameType.Fast:
            case GameLauncher.GameType.FastRematch:
            case GameLauncher.GameType.Friend:
                if (runner.IsMasterClient) Room()?.HideAIWrapper();
                else MainGameManager.Instance?.SendClientDataToMaster();
                break;
            case GameLauncher.GameType.Rating:
                MainGameManager.Instance?.PlayerJoinedRating(player.PlayerId);
                break;
        }
    }

    void INetworkRunnerCallbacks.OnShutdown(NetworkRunner runner, ShutdownReason reason)
    {
        string text = ShutdownTexts.ForShutdown(reason);
        shutdownTold = true;
        if (statusShown)
        {
            Messages().ClearStatus();
            statusShown = false;
        }
        SetConnectionStatus(ConnectionStatus.Disconnected, text);
        // Covers shutdowns that did not come through ShutdownResult; after one that did, the list
        // is already empty. Clearing it does not go through RemovePlayer, so no player is reported
        // as having left the battle.
        PlayerManager.Instance?.ResetPlayerManager();
        var messages = Messages();
        switch (reason)
        {
            case ShutdownReason.Ok:
                // The player ended it himself (left the room or the battle): the text stays with
                // the status, a toast would only tell him what he just did.
                break;
            case ShutdownReason.MaxCcuReached:
                messages.ShowMessage(text, 3);
                AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.ErrorMaxCCU);
                break;
            case ShutdownReason.GameIsFull:
                messages.ShowError(text, 3);
                Room()?.FriendGameHandleError(text);
                break;
            default:
                messages.ShowError(text, 3);
                break;
        }
        // A session lost under a battle takes the player back to the menus.
        if (reason != ShutdownReason.Ok && LevelManager.Instance is { LoadedScene: not null } levels)
            levels.StartRoutine(levels.GoFromBattleToLobby());
    }

    /// <summary>
    /// Creates the world, where this peer owns it, and then the local player. Notices about other
    /// players are ignored.
    /// </summary>
    private void InstantiatePlayer(NetworkRunner runner, PlayerRef player)
    {
        if (player != runner.LocalPlayer || localPlayerSpawned) return;
        // Set before the callbacks run, so a notice raised from inside them cannot spawn a second
        // time.
        localPlayerSpawned = true;
        // && binds tighter than ||: either this peer is master of a shared session, or the kind is
        // one played alone. In a Fast fight the master gets true and the other peer false; a
        // Campaign gets true through its kind.
        bool ownsWorld = runner.IsMasterClient && !runner.IsSinglePlayer
            || SessionKind is GameLauncher.GameType.Single or GameLauncher.GameType.Campaign or GameLauncher.GameType.Castle;
        if (spawnWorldCallback is { } spawnWorld && ownsWorld)
        {
            // Cleared before the call, so the world is spawned at most once per Launch.
            spawnWorldCallback = null;
            spawnWorld(runner);
        }
        spawnPlayerCallback?.Invoke(runner, player);
    }

    private IRoomScreen? Room() => World.Singletons.Get<IRoomScreen>();
    private InGameMessagesHelper Messages() => InGameMessagesHelper.Of(World);
}
