/*
 * Drives the launcher's start-up against the fake backend, device store and connectivity of a
 * GameFixture, and checks the stage it stops in, the texts shown, the crash reports and the way
 * onward. Most tests set up the fakes before the first Step, because start-up reads them as it
 * proceeds. Started then runs one frame and UntilEnd pumps until the launcher rests in a final or
 * waiting stage. From there a test changes the backend and either lets the launcher go on by
 * itself or calls Retry. The last test needs no launcher and uses the device flags directly.
 */
using Korvas.Engine.Platform;
using Korvas.Game.Services;
using Korvas.Game.Tests.Backend;
using Stage = Korvas.Game.Services.AppLauncher.StartupStage;

namespace Korvas.Game.Tests.App;

public sealed class AppLauncherTests
{
    /// <summary>
    /// Runs the first frame and hands the same fixture back, so the call can be nested inside
    /// UntilEnd.
    /// </summary>
    private static GameFixture Started(GameFixture f)
    {
        f.World.Step(1.0 / 60);
        return f;
    }

    /// <summary>
    /// Waits for a stage in which start-up rests: running, waiting for a new player's data, or one
    /// of the failures. It looks only at the current stage, so after Retry the old failure stage
    /// must already be gone, or the wait would end on it.
    /// </summary>
    private static void UntilEnd(GameFixture f) =>
        f.Until(() => f.Launcher.Stage is Stage.Running or Stage.WaitingForNewPlayer or Stage.NoConnection
            or Stage.BackendUnavailable or Stage.SignInFailed or Stage.ReadFailed);

    [Fact]
    public void A_new_player_waits_for_his_documents_then_reaches_the_menu_with_the_tutorial()
    {
        using var f = new GameFixture(autoStart: true);
        // The empty handler replaces the one that gives a new user his documents, so the player
        // stays without data until CreatePlayer is called.
        f.Backend.OnNewUser = _ => { };
        f.Launcher.NewPlayerRecheckSeconds = 1000; // the listener alone must bring the restart
        var descriptions = new List<string>();
        int menus = 0;
        f.World.Run(() =>
        {
            // Changed may be raised again with the same text, so only neighbouring repeats are
            // dropped. A second pass through "authorization" is still recorded.
            f.Launcher.Changed.Subscribe(null, () => { if (descriptions.LastOrDefault() != f.Launcher.Description) descriptions.Add(f.Launcher.Description); });
            f.Launcher.MainMenuOpened.Subscribe(null, () => menus++);
        });
        Started(f);
        UntilEnd(f);

        Assert.Equal(Stage.WaitingForNewPlayer, f.Launcher.Stage);
        Assert.Equal("creating data for new user", f.Launcher.Description);
        Assert.True(f.Launcher.LoadingVisible);
        Assert.Equal(new[] { "GetUserDataFailNewUser, " }, f.Crashes);
        // Time alone must not move the launcher on while the documents are missing.
        f.World.Step(0.5);
        Assert.Equal(Stage.WaitingForNewPlayer, f.Launcher.Stage);

        var uid = f.Get<AuthManager>().Uid;
        f.World.Run(() => f.Backend.CreatePlayer(uid, gold: 250));
        f.Until(() => f.Launcher.IsRunning);

        // The sequence goes through authorization twice because the launcher starts over once the
        // documents arrive. SignIns is still 1 below, so the second pass keeps the user who is
        // already signed in.
        Assert.Equal(new[] { "", "authorization", "success authorization", "get player data", "creating data for new user",
            "authorization", "success authorization", "get player data", "success get data" }, descriptions);
        Assert.Equal(1, menus);
        Assert.False(f.Launcher.LoadingVisible);
        Assert.True(f.Launcher.StartTutorial);
        Assert.Equal(1, f.DeviceStore.GetInt("isTutorialStartShown"));
        Assert.Equal(250, f.Gold.CurrentGold);
        Assert.Equal("Player", f.Player.PlayerName);
        Assert.Contains("SuccessEnter", f.Analytics);
        Assert.Contains("SuccessEnter", f.Backend.Events);
        // The listener that waited for the profile must be released once start-up is through.
        Assert.Equal(0, f.Backend.ActiveListeners($"users/{uid}"));
        Assert.Equal(1, f.Backend.SignIns);
        // The crash reporter learned the user and sent what waited for it.
        Assert.Contains(("GetUserDataFailNewUser, ", false), f.Backend.Errors);
    }

    [Fact]
    public void A_new_player_is_not_left_waiting_when_the_live_link_never_comes_up()
    {
        using var f = new GameFixture(autoStart: true);
        f.Backend.OnNewUser = _ => { };
        // With the live link down the listener cannot report the new documents, which leaves the
        // timed recheck as the only way forward.
        f.Backend.LiveDown = true;
        UntilEnd(Started(f));
        Assert.Equal(Stage.WaitingForNewPlayer, f.Launcher.Stage);
        f.World.Run(() => f.Backend.CreatePlayer(f.Get<AuthManager>().Uid));
        // The documents exist by now, but one second is shorter than the recheck interval. Still
        // waiting here shows that the timer, not the listener, brings the restart.
        f.World.Step(1);
        Assert.Equal(Stage.WaitingForNewPlayer, f.Launcher.Stage);
        f.World.Step(f.Launcher.NewPlayerRecheckSeconds);
        f.Until(() => f.Launcher.IsRunning);
        // 100 is the gold CreatePlayer gives when no amount is passed.
        Assert.Equal(100, f.Gold.CurrentGold);
    }

    [Fact]
    public void A_new_player_whose_data_never_comes_is_offered_retry_and_retry_reaches_the_menu()
    {
        using var f = new GameFixture(autoStart: true);
        f.Backend.OnNewUser = _ => { };
        // Rechecks every 2 s fall inside the 6 s limit, so one that finds nothing must not start
        // the limit again; otherwise the launcher would never give up.
        f.Launcher.NewPlayerWaitSeconds = 6;
        f.Launcher.NewPlayerRecheckSeconds = 2;
        UntilEnd(Started(f));
        Assert.Equal(Stage.WaitingForNewPlayer, f.Launcher.Stage);
        // UntilEnd would not do here, because it accepts WaitingForNewPlayer and could return at
        // once.
        f.Until(() => f.Launcher.Stage != Stage.WaitingForNewPlayer);
        Assert.Equal((Stage.ReadFailed, AppLauncher.NewPlayerTimeoutText, true), (f.Launcher.Stage, f.Launcher.ErrorText, f.Launcher.ConnectionErrorVisible));
        string uid = f.Get<AuthManager>().Uid;
        Assert.Equal(0, f.Backend.ActiveListeners($"users/{uid}"));

        // The documents are created before Retry so that the new pass finds them. The uid is
        // compared afterwards to show that retrying does not make another user.
        f.World.Run(() => f.Backend.CreatePlayer(uid));
        f.World.Run(f.Launcher.Retry);
        UntilEnd(f);
        Assert.True(f.Launcher.IsRunning);
        Assert.Equal(uid, f.Get<AuthManager>().Uid);
    }

    [Fact]
    public void A_returning_player_is_the_same_user_and_the_tutorial_does_not_start_again()
    {
        // The token and the store stand for what stays on the device between two launches: the
        // first carries the identity, the second the tutorial flag.
        var device = new FakeBackend.DeviceToken();
        var store = new MemoryDeviceStore();
        string firstUid;
        var known = new HashSet<string>();
        var docs = new Dictionary<string, Dictionary<string, object?>>();
        using (var first = new GameFixture(autoStart: true, deviceStore: store, device: device))
        {
            UntilEnd(Started(first));
            Assert.True(first.Launcher.IsRunning);
            firstUid = first.Get<AuthManager>().Uid;
            // Each fixture has a backend of its own, so the users and documents are carried over
            // by hand, and put into the second one before its first frame.
            known.UnionWith(first.Backend.KnownUsers);
            foreach (var (k, v) in first.Backend.Docs) docs[k] = v;
        }

        using var second = new GameFixture(autoStart: true, deviceStore: store, device: device);
        second.Backend.KnownUsers.UnionWith(known);
        foreach (var (k, v) in docs) second.Backend.Docs[k] = v;
        UntilEnd(Started(second));

        Assert.True(second.Launcher.IsRunning);
        Assert.Equal(firstUid, second.Get<AuthManager>().Uid);
        Assert.Equal(100, second.Gold.CurrentGold);
        // The first launch left its flag in the shared store, so the tutorial is not offered
        // again.
        Assert.False(second.Launcher.StartTutorial);
    }

    [Fact]
    public void A_known_player_without_a_profile_stays_the_same_user_and_waits_for_the_server_to_restore_it()
    {
        var device = new FakeBackend.DeviceToken { Uid = "olduser" };
        using var f = new GameFixture(autoStart: true, device: device);
        // The backend knows the user of the kept token but holds no documents for him, which
        // separates this case from a new player's.
        f.Backend.KnownUsers.Add("olduser");
        f.Launcher.NewPlayerRecheckSeconds = 1;
        UntilEnd(Started(f));
        Assert.Equal((Stage.WaitingForNewPlayer, AppLauncher.CreatingDataForNewUser), (f.Launcher.Stage, f.Launcher.Description));

        // What the server does when it checks the kept token: the missing documents, the same user.
        f.World.Run(() => f.Backend.CreatePlayer("olduser", gold: 250));
        f.Until(() => f.Launcher.IsRunning);
        Assert.True(f.Launcher.IsRunning);
        Assert.Equal("olduser", f.Get<AuthManager>().Uid);
        Assert.Equal(250, f.Gold.CurrentGold);
        // A missing profile must not be taken for a lost account: no sign-out happens, and the two
        // reports differ from the single one a new player causes.
        Assert.Equal(0, f.Backend.SignOuts);
        Assert.Equal(new[] { "GetUserDataFailNotNewUser, ", "GetUserDataNoNewUser, " }, f.Crashes);
    }

    [Fact]
    public void A_token_the_server_no_longer_knows_mid_run_starts_over_as_a_new_player()
    {
        using var f = new GameFixture(autoStart: true, device: new FakeBackend.DeviceToken { Uid = "gone" });
        f.Backend.KnownUsers.Add("gone");
        // ReadFailure gets the path and returns the exception to throw, or null to let the read
        // pass. Only paths with the old uid fail, so the replacement user can load his data.
        f.Backend.ReadFailure = p => p.Contains("gone") ? new BackendException(BackendErrorKind.Unauthorized, "signed out") : null;
        UntilEnd(Started(f));
        Assert.True(f.Launcher.IsRunning);
        Assert.NotEqual("gone", f.Get<AuthManager>().Uid);
    }

    /// <summary>
    /// In "airplane" the device has no network at all; in "wifi-no-internet" the network is there
    /// but the probe gets no answer. The launcher shows a different text for each.
    /// </summary>
    public static TheoryData<string> Failures => new() { "airplane", "wifi-no-internet" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Without_a_connection_the_error_screen_shows_no_sign_in_is_tried_and_retry_goes_on(string failure)
    {
        using var f = new GameFixture(autoStart: true, address: new Uri("https://korvas.example/"));
        if (failure == "airplane") f.Connectivity.Reachability = NetworkReachability.NotReachable;
        else f.Backend.ProbeAnswers = false;
        UntilEnd(Started(f));

        Assert.Equal(Stage.NoConnection, f.Launcher.Stage);
        Assert.True(f.Launcher.ConnectionErrorVisible);
        Assert.Equal(failure == "airplane" ? AppLauncher.NoConnectionText : AppLauncher.ServerUnreachableText, f.Launcher.ErrorText);
        Assert.False(f.Launcher.LoadingVisible);
        Assert.Equal(new[] { "NoInternetConnectionOnStart, " }, f.Crashes);
        // The connection is checked before authorization, so a failed check must leave the sign-in
        // count at zero.
        Assert.Equal(0, f.Backend.SignIns);
        // The probe goes to "health" under the fixture's address, and Assert.Single also requires
        // that it was sent just once.
        if (failure != "airplane") Assert.Equal(new Uri("https://korvas.example/health"), Assert.Single(f.Backend.Probes));

        // Both settings are restored whichever one the case broke, so the retry is the same for
        // both.
        f.Connectivity.Reachability = NetworkReachability.ReachableViaLocalArea;
        f.Backend.ProbeAnswers = true;
        f.World.Run(f.Launcher.Retry);
        UntilEnd(f);
        Assert.True(f.Launcher.IsRunning);
        Assert.False(f.Launcher.ConnectionErrorVisible);
        // The report made before anyone was signed in waited for the user and then went out.
        Assert.Contains(("NoInternetConnectionOnStart, ", false), f.Backend.Errors);
    }

    [Fact]
    public void A_local_backend_needs_no_network_interface_only_its_answer()
    {
        // With a loopback address the reachability flag is not decisive: the NotReachable that
        // stops the launcher in the airplane case lets it reach the menu here.
        using var f = new GameFixture(autoStart: true, address: new Uri("http://127.0.0.1:5000/"));
        f.Connectivity.Reachability = NetworkReachability.NotReachable;
        UntilEnd(Started(f));
        Assert.True(f.Launcher.IsRunning);
    }

    [Fact]
    public void Library_sign_in_and_read_failures_stop_with_their_description_and_reports()
    {
        using (var f = new GameFixture(autoStart: true))
        {
            // The library check comes before sign-in, so this failure leaves SignIns at zero.
            f.Backend.DependencyStatus = "missing";
            UntilEnd(Started(f));
            Assert.Equal((Stage.BackendUnavailable, "Fail setup dependency. Try to restart game."), (f.Launcher.Stage, f.Launcher.Description));
            Assert.Equal(new[] { "BackendFailDependency, " }, f.Crashes);
            Assert.Equal(0, f.Backend.SignIns);
            // Events before the library is ready are dropped, not sent.
            f.World.Run(() => Korvas.Game.Telemetry.AnalyticsWrapper.Of(f.World).CustomEvent(Korvas.Game.Telemetry.AnalyticsWrapper.Events.TapFastFight));
            Assert.Empty(f.Backend.Events);
        }
        using (var f = new GameFixture(autoStart: true))
        {
            f.Backend.SignInFailure = new BackendException(BackendErrorKind.Unavailable, "down");
            UntilEnd(Started(f));
            Assert.Equal((Stage.SignInFailed, "fail authorization", false, true), (f.Launcher.Stage, f.Launcher.Description, f.Launcher.LoadingVisible, f.Launcher.ConnectionErrorVisible));
            Assert.Equal("fail authorization", f.Launcher.ErrorText);
            // A failed sign-in makes two reports, first the kind of failure and then the general
            // "FailAuth". The cancelled case below changes only the first.
            Assert.Equal(new[] { "FailAuthFaulted, ", "FailAuth, " }, f.Crashes);
        }
        using (var f = new GameFixture(autoStart: true))
        {
            f.Backend.SignInFailure = new OperationCanceledException();
            UntilEnd(Started(f));
            Assert.Equal(new[] { "FailAuthCancelled, ", "FailAuth, " }, f.Crashes);
        }
        using (var f = new GameFixture(autoStart: true))
        {
            // One failing path is enough to stop the whole read stage. The description keeps
            // naming the step, while ErrorText carries the message for the player.
            f.Backend.ReadFailure = p => p == "general/regions" ? new BackendException(BackendErrorKind.Unavailable, "down") : null;
            UntilEnd(Started(f));
            Assert.Equal((Stage.ReadFailed, "get player data", false, true), (f.Launcher.Stage, f.Launcher.Description, f.Launcher.LoadingVisible, f.Launcher.ConnectionErrorVisible));
            Assert.Equal(AppLauncher.ReadFailedText, f.Launcher.ErrorText);
            f.Backend.ReadFailure = null;
            f.World.Run(f.Launcher.Retry);
            UntilEnd(f);
            Assert.True(f.Launcher.IsRunning);
            // Retry after a read failure goes on with the signed-in user and does not sign in
            // again.
            Assert.Equal(1, f.Backend.SignIns);
        }
    }

    [Fact]
    public void Remote_config_reads_its_default_until_a_fetch_is_activated()
    {
        using var f = new GameFixture(autoStart: true);
        f.Backend.Config["bot_like_people_enabled"] = true;
        // Nullable so that an event that was never raised is noticed: Assert.False fails on null
        // as well as on true.
        bool? atMenuSetup = null;
        f.World.Run(() => f.Launcher.MenuSetupAtStart.Subscribe(null,
            () => atMenuSetup = f.Get<RemoteConfigManager>().GetBoolValue(RemoteConfigManager.BotLikePeopleEnabled)));
        UntilEnd(Started(f));
        // The backend already holds true, so false here shows that the menu is set up on the
        // default, before the fetched value is active.
        Assert.False(atMenuSetup);
        f.Until(() => f.Get<RemoteConfigManager>().LastFetch!.IsCompleted);
        Assert.True(f.World.Run(() => f.Get<RemoteConfigManager>().GetBoolValue("bot_like_people_enabled")));

        // Text that is not a boolean reads as false. The value was true just before, so the change
        // also shows that the second fetch was activated.
        f.Backend.Config["bot_like_people_enabled"] = "nonsense";
        // The wait below depends on Setup replacing LastFetch before Run returns; the finished
        // task of the earlier fetch would satisfy it at once.
        f.World.Run(f.Get<RemoteConfigManager>().Setup);
        f.Until(() => f.Get<RemoteConfigManager>().LastFetch!.IsCompleted);
        Assert.False(f.World.Run(() => f.Get<RemoteConfigManager>().GetBoolValue("bot_like_people_enabled")));

        f.Backend.ConfigFails = true;
        f.World.Run(f.Get<RemoteConfigManager>().Setup);
        // A failed fetch still completes its task, and the failure is seen in the log.
        f.Until(() => f.Get<RemoteConfigManager>().LastFetch!.IsCompleted);
        Assert.True(f.Log.Contains("Fetch was unsuccessful"));
    }

    [Fact]
    public void Push_messages_show_on_the_toast_line_once_start_up_is_done()
    {
        using var f = new GameFixture(autoStart: true);
        UntilEnd(Started(f));
        // The rating fight controller takes pushes: a player with an open fight of his own sees the message.
        f.World.Run(() => f.Get<Korvas.Game.Meta.RatingListController>().HasCreatedGame = true);
        f.Backend.SendPush("Opponent joined", "Your rating fight is on");
        f.World.Step(1.0 / 60);
        var toast = f.World.Run(() => InGameMessagesHelper.Of(f.World).Current);
        // The toast joins title and body with a line break and asks for 5 seconds.
        Assert.Equal(("Opponent joined\nYour rating fight is on", 5.0), (toast!.Text, toast.Seconds));
        f.World.Run(() => f.Get<Korvas.Game.Meta.RatingListController>().HasCreatedGame = false);
        f.Backend.SendPush("Opponent joined", "Your rating fight is on");
        // Only one frame has passed of the first toast's 5 seconds, so the second message must
        // take its place rather than wait for it to end.
        f.World.Step(1.0 / 60);
        Assert.Equal(PushMessaging.LostStakeText, f.World.Run(() => InGameMessagesHelper.Of(f.World).Current)!.Text);
        // The same choice called directly: with false, the title and body are ignored in favour of
        // the fixed text.
        Assert.Equal(PushMessaging.LostStakeText, PushMessaging.PushText(false, "t", "b"));
    }

    [Fact]
    public void Device_flags_read_zero_when_absent_and_booleans_are_saved_at_once()
    {
        var store = new MemoryDeviceStore();
        var prefs = new PlayerPrefsManager(store);
        Assert.False(prefs.GetPlayerPrefsAsBool(PlayerPrefsManager.Keys.isTutorialStartShown));
        Assert.Equal(0, prefs.GetInt(PlayerPrefsManager.Keys.CampaignCurrentMission));
        prefs.SetPlayerPrefsAsBool(PlayerPrefsManager.Keys.IsPushRequestAsked, true);
        // True is stored as 1, and the save count of 1 shows that setting a boolean saves the
        // store by itself.
        Assert.Equal((1, 1), (store.GetInt("IsPushRequestAsked"), store.SaveCount));
        prefs.SetInt(PlayerPrefsManager.Keys.CampaignCurrentMission, 70);
        // The integer reaches the store, but the save count stays at 1: unlike the boolean setter,
        // SetInt does not save.
        Assert.Equal((70, 1), (store.GetInt("CampaignCurrentMission"), store.SaveCount));
    }
}
