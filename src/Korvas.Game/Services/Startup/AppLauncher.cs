using Korvas.Engine;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Services;

/// <summary>
/// The start-up sequence: connection check, backend library, anonymous sign-in, the player's
/// documents, then the main menu. A new player waits for the server to create his documents and
/// the sequence runs once more. The screens follow <see cref="Stage"/>, <see cref="Description"/>
/// and the events below; every step runs on the main thread.
/// </summary>
public sealed partial class AppLauncher : Behaviour
{
    public const string Authorization = "authorization";
    public const string FailAuthorization = "fail authorization";
    public const string SuccessAuthorization = "success authorization";
    public const string GetPlayerData = "get player data";
    public const string SuccessGetData = "success get data";
    public const string CreatingDataForNewUser = "creating data for new user";
    public const string RestartInProgress = "restart in progress";
    public const string FailSetupDependency = "Fail setup dependency. Try to restart game.";
    public const string ReadFailedText = "Your data could not be read from the server. Check the connection and retry.";
    public const string NoConnectionText = "No connection to the internet. Check it and retry.";
    public const string ServerUnreachableText = "The game's server does not answer. Check the connection and retry.";

    public static AppLauncher? Instance => World.Current?.Singletons.Get<AppLauncher>();

    private int run;

    /// <summary>Start when the object starts (the menu scene); off when the owner starts it by hand.</summary>
    public bool AutoStart { get; set; } = true;

    public StartupStage Stage { get; private set; }

    /// <summary>The loading screen's description line.</summary>
    public string Description { get; private set; } = "";

    public bool LoadingVisible { get; private set; }

    public bool ConnectionErrorVisible { get; private set; }

    /// <summary>The error screen's title and text for the failure start-up ended in.</summary>
    public string ErrorTitle { get; private set; } = "";
    public string ErrorText { get; private set; } = "";

    /// <summary>This run starts the tutorial with the menu (the device has never started it).</summary>
    public bool StartTutorial { get; private set; }

    /// <summary>What ended start-up when a step threw.</summary>
    public Exception? LastError { get; private set; }

    /// <summary>How many times the sequence has run (restarts included).</summary>
    public int Runs => run;

    public bool IsRunning => Stage == StartupStage.Running;

    /// <summary>Any change of stage, description or screens.</summary>
    public GameEvent Changed { get; } = new();

    /// <summary>Signed in, before the documents are read: the main menu's start-up set-up.</summary>
    public GameEvent MenuSetupAtStart { get; } = new();

    /// <summary>The player's data is read and the functions are ready: the rating board starts its listener.</summary>
    public GameEvent RatingBoardStart { get; } = new();

    /// <summary>The loading screen is gone: open the main menu (and the tutorial when <see cref="StartTutorial"/>).</summary>
    public GameEvent MainMenuOpened { get; } = new();

    public GameEvent TutorialStarted { get; } = new();

    /// <summary>The main menu is up: the daily reward decides whether to offer itself.</summary>
    public GameEvent DailyRewardCheck { get; } = new();

    protected override void Awake() => World.Singletons.Set(this);

    protected override void Start()
    {
        if (AutoStart) Launch();
    }

    /// <summary>Runs the whole sequence from the connection check.</summary>
    public void Launch() => _ = LaunchAsync();

    /// <summary>From a failure screen (no connection, sign-in or read failed): try again from the start.</summary>
    public void Retry()
    {
        if (Stage is StartupStage.NoConnection or StartupStage.BackendUnavailable or StartupStage.SignInFailed or StartupStage.ReadFailed or StartupStage.Idle)
            Launch();
    }

    /// <summary>Stops the new-player listener and runs <see cref="Setup"/> again.</summary>
    public void Restart()
    {
        World.Singletons.Get<DocumentStoreManager>()?.RemoveUserDocListener();
        _ = Setup();
    }

    public static void FullRestart() => Instance?.Restart();

    public static void FullRestart(World world) => world.Singletons.Get<AppLauncher>()?.Restart();

    public async Task LaunchAsync()
    {
        int mine = ++run;
        ConnectionErrorVisible = false;
        LoadingVisible = true;
        SetStage(StartupStage.CheckingConnection);
        var connection = World.Singletons.Get<NetworkConnection>();
        bool connected = connection is not null && await connection.HasNetworkConnection();
        if (mine != run) return;
        if (!connected)
        {
            CrashReportManager.Of(World).SendError(CrashReportManager.Error.NoInternetConnectionOnStart, "");
            // Each text by its cause: the device has no network, or the network is there and the server does not answer.
            if (World.Platform.Connectivity.Reachability == Korvas.Engine.Platform.NetworkReachability.NotReachable)
                Fail(StartupStage.NoConnection, "NO CONNECTION", NoConnectionText);
            else Fail(StartupStage.NoConnection, "NO ANSWER", ServerUnreachableText);
            return;
        }
        await Setup();
    }

    public async Task Setup()
    {
        int mine = ++run;
        bool Stale() => mine != run;
        try
        {
            ConnectionErrorVisible = false;
            LoadingVisible = true;
            StartTutorial = false;
            World.Platform.Screen.SleepAllowed = true;
            SecondAnalytics.Of(World).Setup();

            SetStage(StartupStage.InitialisingBackend);
            var init = World.Singletons.Require<BackendInit>();
            await init.StartBackend();
            if (Stale()) return;
            if (!init.BackendReady)
            {
                SetDescription(FailSetupDependency);
                Fail(StartupStage.BackendUnavailable, "SERVER UNAVAILABLE", FailSetupDependency);
                return;
            }

            var auth = World.Singletons.Require<AuthManager>();
            auth.SetupAuth();
            SetDescription(Authorization);
            SetStage(StartupStage.SigningIn);
            var signIn = await auth.SignInAnonymously();
            if (Stale()) return;
            if (!signIn.IsAuthSuccess)
            {
                SetDescription(FailAuthorization);
                CrashReportManager.Of(World).SendError(CrashReportManager.Error.FailAuth, "");
                Fail(StartupStage.SignInFailed, "SIGN-IN FAILED", FailAuthorization);
                return;
            }

            SetDescription(SuccessAuthorization);
            World.Singletons.Get<BackendCrashReportSink>()?.SetUserID(auth.Uid);
            SecondAnalytics.Of(World).Setup();
            World.Singletons.Get<RemoteConfigManager>()?.Setup();
            MenuSetupAtStart.Raise();
            var store = World.Singletons.Require<DocumentStoreManager>();
            store.SetupDocumentStore();

            SetDescription(GetPlayerData);
            SetStage(StartupStage.ReadingData);
            bool hasProfile;
            try
            {
                hasProfile = await store.GetData();
            }
            catch (BackendException e) when (e.Kind == BackendErrorKind.Unauthorized && !signIn.IsNewUser)
            {
                // The server no longer knows the stored token (its data was reset): start over as a new player.
                if (Stale()) return;
                World.Log.Write(LogLevel.Warning, $"stored sign-in refused by the server ({e.Message}); signing in anew");
                SetDescription(RestartInProgress);
                SetStage(StartupStage.Restarting);
                await auth.SignOut();
                if (Stale()) return;
                Restart();
                return;
            }
            if (Stale()) return;

            if (hasProfile)
            {
                SetDescription(SuccessGetData);
                World.Singletons.Require<FunctionsManager>().SetupFunctions();
                RatingBoardStart.Raise();
                LoadingVisible = false;
                var prefs = PlayerPrefsManager.Of(World);
                if (!prefs.GetPlayerPrefsAsBool(PlayerPrefsManager.Keys.isTutorialStartShown))
                {
                    SecondAnalytics.Of(World).TutorialStep(-1);
                    prefs.SetPlayerPrefsAsBool(PlayerPrefsManager.Keys.isTutorialStartShown, true);
                    StartTutorial = true;
                }
                SetStage(StartupStage.Running);
                MainMenuOpened.Raise();
                if (StartTutorial) TutorialStarted.Raise();
                DailyRewardCheck.Raise();
                NotificationManager.Of(World).Setup();
                AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.SuccessEnter);
            }
            else if (signIn.IsNewUser)
            {
                CrashReportManager.Of(World).SendError(CrashReportManager.Error.GetUserDataFailNewUser, "");
                SetDescription(CreatingDataForNewUser);
                SetStage(StartupStage.WaitingForNewPlayer);
                store.CreatePlayerDocListener();
                _ = RecheckNewPlayer(mine, store);
            }
            else
            {
                // A known player whose profile is missing stays the same user: signing out would
                // abandon his account and gold. The server re-creates what is missing when it checks
                // his token; the wait ends once the profile is there.
                CrashReportManager.Of(World).SendError(CrashReportManager.Error.GetUserDataFailNotNewUser, "");
                CrashReportManager.Of(World).SendError(CrashReportManager.Error.GetUserDataNoNewUser, "");
                SetDescription(CreatingDataForNewUser);
                SetStage(StartupStage.WaitingForNewPlayer);
                _ = RecheckNewPlayer(mine, store, profileOnly: true);
            }
        }
        catch (Exception e)
        {
            if (Stale()) return;
            // The loading screen gives way to the error screen; its RETRY runs the sequence again.
            LastError = e;
            World.Log.Write(LogLevel.Error, $"start-up stopped: {e.Message}");
            Fail(StartupStage.ReadFailed, "NO ANSWER", ReadFailedText);
        }
    }

    /// <summary>How long a new player waits for the server to create his data before he is offered RETRY.</summary>
    public double NewPlayerWaitSeconds { get; set; } = 60;

    public const string NewPlayerTimeoutText = "The server has not prepared your data yet. Retry in a moment.";

    /// <summary>Seconds between reads of the root document while a new player waits.</summary>
    public double NewPlayerRecheckSeconds { get; set; } = 5;

    // The listener is the quick path; if the live link never comes up (a proxy that drops WebSockets),
    // these reads still see "uid" and the player is not left waiting for ever.
    private async Task RecheckNewPlayer(int mine, DocumentStoreManager store, bool profileOnly = false)
    {
        double until = World.Time.Time + NewPlayerWaitSeconds;
        while (true)
        {
            await World.Delay(NewPlayerRecheckSeconds);
            if (mine != run || Stage != StartupStage.WaitingForNewPlayer) return;
            if ((profileOnly ? store.UserPublicProfileReference : store.UserDocReference) is not { } path) return;
            if (World.Time.Time >= until)
            {
                store.RemoveUserDocListener();
                Fail(StartupStage.ReadFailed, "NO ANSWER", NewPlayerTimeoutText);
                return;
            }
            try
            {
                var doc = await World.Singletons.Require<IBackendServices>().Documents.GetAsync(path);
                if (mine != run || Stage != StartupStage.WaitingForNewPlayer) return;
                if (doc.Exists && (profileOnly || doc.Fields.ContainsKey(DocumentStoreManager.UidField)))
                {
                    Restart();
                    return;
                }
            }
            catch (Exception e)
            {
                World.Log.Write(LogLevel.Warning, $"new player check: {e.Message}");
            }
        }
    }

    /// <summary>An end of start-up that the player can only leave by retrying: the error screen says why and offers RETRY.</summary>
    private void Fail(StartupStage stage, string title, string text)
    {
        ErrorTitle = title;
        ErrorText = text;
        LoadingVisible = false;
        ConnectionErrorVisible = true;
        SetStage(stage);
    }

    private void SetDescription(string text)
    {
        Description = text;
        Changed.Raise();
    }

    private void SetStage(StartupStage stage)
    {
        Stage = stage;
        World.Log.Write(LogLevel.Info, $"start-up: {stage}");
        Changed.Raise();
    }
}
