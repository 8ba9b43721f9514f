/*
 * Runs the game's start-up, function calls and live listeners against a backend started in the
 * same process on a temporary directory. Start builds a new world and services on that directory,
 * pumps frames until the launcher reaches a final stage, lets the test act, and returns an Outcome
 * read on the world. The directory holds the server's data as well as the client's token and
 * device file, so a second Start in one test is the same device coming back. The host must be
 * running before Start, which needs its address.
 */
using Korvas.Backend;
using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Game.Services;
using Korvas.Game.Startup;
using Stage = Korvas.Game.Services.AppLauncher.StartupStage;

namespace Korvas.Game.Tests.App;

/// <summary>Start-up against the real backend, hosted in-process on SQLite as the desktop hosts it.</summary>
public sealed class EmbeddedBackendStartupTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the users or gold of
    /// another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("korvas-startup-").FullName;
    private BackendHost host = null!;

    public async Task InitializeAsync() => host = await BackendHost.StartEmbeddedAsync(dir);

    public async Task DisposeAsync()
    {
        // The host goes first, because it may still hold files in the directory; a file that stays
        // locked is left behind and does not fail the test.
        await host.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private sealed record Outcome(Stage Stage, string Uid, int Gold, string Name, bool Tutorial, int MainThreadViolations, int Regions, int Reports);

    private static T Await<T>(World world, Func<Task<T>> call) => Pump.Await(world, call);

    /// <summary>
    /// The outcome is read after the callback and before the services, then the world, are
    /// disposed, so it shows what the callback changed.
    /// </summary>
    private Outcome Start(Action<World>? then = null)
    {
        var log = new MemoryLog();
        var platform = PlatformServices.ForTests() with { DeviceStore = new JsonFileDeviceStore(Path.Combine(dir, "device.json")) };
        using var world = new World(new WorldOptions { ThrowOnError = true, Log = log, Platform = platform, Name = "game" });
        using var services = GameServices.Create(world, new GameServicesOptions
        {
            BackendAddress = host.BaseAddress,
            TokenPath = Path.Combine(dir, "backend.token"),
        });
        int violations = 0;
        // Counts each gold change heard while the game's world is not the current one, which would
        // mean the state was touched off the main thread.
        world.Run(() => Korvas.Game.Events.EventManager.Of(world).GoldChanged.Subscribe(null, () => { if (World.Current != world) violations++; }));
        var launcher = services.Launcher;
        // Failed stages end the wait as well, so a bad start comes back as a stage the test can
        // compare.
        Pump.Until(() => launcher.Stage is Stage.Running or Stage.NoConnection or Stage.BackendUnavailable or Stage.SignInFailed or Stage.ReadFailed,
            () => world.Frame(Pump.FrameSeconds), describe: () => $"start-up stuck at {launcher.Stage}:\n" + string.Join("\n", log.Lines));
        then?.Invoke(world);
        // Reports that begin with GetUserDataFailNewUser are not counted, so zero means no other
        // trouble was reported.
        return world.Run(() => new Outcome(launcher.Stage, AuthManager.Instance!.Uid, PlayerGold.Instance!.CurrentGold,
            PlayerData.Instance!.PlayerName, launcher.StartTutorial, violations, Regions.Instance!.RegionsList.Count,
            Korvas.Game.Telemetry.CrashReportManager.Of(world).Recent.Count(r => !r.StartsWith("GetUserDataFailNewUser"))));
    }

    [Fact]
    public void A_new_player_is_signed_in_gets_his_documents_and_is_the_same_user_with_the_same_gold_next_time()
    {
        var first = Start();
        Assert.Equal(Stage.Running, first.Stage);
        Assert.True(AuthManager.IsUsableUid(first.Uid));
        Assert.Equal(host.Options.StartingGold, first.Gold);
        Assert.NotEmpty(first.Name);
        Assert.True(first.Tutorial);
        Assert.True(first.Regions > 0);
        Assert.Equal(0, first.Reports);

        var second = Start();
        // Record equality compares all fields, so uid, gold, name and region count must survive
        // the restart, with the tutorial flag as the one difference.
        Assert.Equal(first with { Tutorial = false }, second);
        Assert.Equal(0, first.MainThreadViolations + second.MainThreadViolations);
    }

    [Fact]
    public void The_game_reads_the_servers_answers_and_sees_its_gold_move()
    {
        FunctionsManager.FunctionResultObject? check = null;
        string? daily = null;
        var outcome = Start(world =>
        {
            var functions = world.Singletons.Require<FunctionsManager>();
            check = Await(world, () => functions.RatingFightClientCheck("no-such-fight"));
            daily = Await(world, () => functions.CollectDailyGold());
            // Reads the gold document again, so that the outcome holds the balance after the daily
            // reward; the true is there because Await needs a result.
            Await(world, async () => { await world.Singletons.Require<DocumentStoreManager>().GetPlayerGold(); return true; });
        });
        Assert.Equal(new FunctionsManager.FunctionResultObject(false, 111), check);
        Assert.Equal("success", daily);
        Assert.Equal(host.Options.StartingGold + host.Options.DailyRewardGold, outcome.Gold);
    }

    [Fact]
    public void Live_listeners_bring_the_stake_and_the_board_changes_to_the_main_thread()
    {
        var changes = new List<(DocumentChangeKind Kind, string Creator)>();
        int goldSeen = -1;
        FunctionsManager.FunctionResultObject? created = null, removed = null;
        string uid = "";
        Start(world =>
        {
            var store = world.Singletons.Require<DocumentStoreManager>();
            var functions = world.Singletons.Require<FunctionsManager>();
            uid = world.Singletons.Require<AuthManager>().Uid;
            IListenerRegistration? board = null;
            world.Run(() =>
            {
                store.CreateListenerUserGold();
                board = store.ListenRatingCollection(snapshot =>
                {
                    Assert.Same(world, World.Current);
                    foreach (var c in snapshot.Changes) changes.Add((c.Kind, c.Document.Fields.GetValueOrDefault("creator_uid") as string ?? ""));
                });
            });
            created = Await(world, () => functions.CreateRatingFight(new(20, 1, "me", 0, 0, 3, "eu", GeneralData.CurrentVersion)));
            // The board change and the gold change come through separate listeners, so both are
            // awaited in whatever order they arrive; a bid of 20 must leave the starting gold less
            // 20.
            Until(world, () => changes.Any(c => c.Kind == DocumentChangeKind.Added && c.Creator == uid)
                && PlayerGold.Instance!.CurrentGold == host.Options.StartingGold - 20);
            goldSeen = world.Run(() => PlayerGold.Instance!.CurrentGold);

            var fightId = "";
            // The first board listener is removed before the second starts, or each change would
            // be recorded twice. The new one reports the existing fight as Added, which is how the
            // test learns its id.
            board!.Remove();
            world.Run(() => board = store.ListenRatingCollection(snapshot =>
            {
                foreach (var c in snapshot.Changes)
                    if (c.Document.Fields.GetValueOrDefault("creator_uid") as string == uid)
                    {
                        if (c.Kind == DocumentChangeKind.Added) fightId = c.Document.Id;
                        changes.Add((c.Kind, uid));
                    }
            }));
            Until(world, () => fightId.Length > 0);
            removed = Await(world, () => functions.DeleteRatingFight(fightId));
            // Deleting the fight must give the stake back, so the wait ends when the gold is at
            // its starting value again.
            Until(world, () => changes[^1].Kind == DocumentChangeKind.Removed && PlayerGold.Instance!.CurrentGold == host.Options.StartingGold);
            world.Run(() => board!.Remove());
        });
        Assert.Equal(new FunctionsManager.FunctionResultObject(true, 0), created);
        Assert.Equal(new FunctionsManager.FunctionResultObject(true, 0), removed);
        Assert.Equal(host.Options.StartingGold - 20, goldSeen);
    }

    private static void Until(World world, Func<bool> condition) => Pump.Until(world, condition);
}
