using Korvas.Backend;
using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Game.App;
using Korvas.Game.Backend;
using Korvas.Game.Data;
using Stage = Korvas.Game.App.AppLauncher.StartupStage;

namespace Korvas.Game.Tests.App;

/// <summary>Start-up against the real backend, hosted in-process on SQLite as the desktop hosts it.</summary>
public sealed class EmbeddedBackendStartupTests : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("korvas-startup-").FullName;
    private BackendHost host = null!;

    public async Task InitializeAsync() => host = await BackendHost.StartEmbeddedAsync(dir);

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private sealed record Outcome(Stage Stage, string Uid, int Gold, string Name, bool Tutorial, int MainThreadViolations, int Regions, int Reports);

    private static T Await<T>(World world, Func<Task<T>> call)
    {
        var task = world.Run(call);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the call did not complete");
            world.Frame(1.0 / 60);
            Thread.Sleep(2);
        }
        return task.GetAwaiter().GetResult();
    }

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
        world.Run(() => Korvas.Game.Match.EventManager.Of(world).GoldChanged.Subscribe(null, () => { if (World.Current != world) violations++; }));
        var launcher = services.Launcher;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (launcher.Stage is not (Stage.Running or Stage.NoConnection or Stage.BackendUnavailable or Stage.SignInFailed or Stage.ReadFailed))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"start-up stuck at {launcher.Stage}:\n" + string.Join("\n", log.Lines));
            world.Frame(1.0 / 60);
            Thread.Sleep(2);
        }
        then?.Invoke(world);
        return world.Run(() => new Outcome(launcher.Stage, AuthManager.Instance!.UID, PlayerGold.Instance!.CurrentGold,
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
            Await(world, async () => { await world.Singletons.Require<DocumentStoreManager>().GetPlayerGold(); return true; });
        });
        Assert.Equal(new FunctionsManager.FunctionResultObject(false, 111), check);
        Assert.Equal("success", daily);
        Assert.Equal(host.Options.StartingGold + host.Options.DailyRewardGold, outcome.Gold);
    }
}
