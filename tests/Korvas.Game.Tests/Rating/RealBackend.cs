using Korvas.Backend;
using Korvas.Engine;
using Korvas.Game.Services;
using Korvas.Game.Startup;
using Korvas.Game.Tests.Hosting;
using Stage = Korvas.Game.Services.AppLauncher.StartupStage;

namespace Korvas.Game.Tests.Rating;

/// <summary>
/// The real backend (SQLite in a temp folder, or PostgreSQL), with game worlds signed in to it through the full
/// start-up. Backend answers take real time, so waits step the worlds with short sleeps.
/// </summary>
public sealed class RealBackend : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("korvas-rating-").FullName;
    private readonly List<GameServices> services = new();
    private readonly string database;
    private TestBackend backend = null!;

    /// <param name="database">"sqlite", or "postgres" when <see cref="Korvas.Testing.Databases.PostgresVariable"/> holds an admin connection string.</param>
    public RealBackend(string database = "sqlite") => this.database = database;

    /// <summary>SQLite always; PostgreSQL too where CI provides one.</summary>
    public static TheoryData<string> Databases => Korvas.Testing.Databases.All;

    public BackendHost Host => backend.Host;

    public async Task InitializeAsync()
    {
        backend = await TestBackend.StartAsync(database, o =>
        {
            // The rating flow runs on real time here: the claim sweep and the grace time pass by themselves.
            o.Clock = TimeProvider.System;
            // The room's own countdown decides how long the guest waits in these tests.
            o.CreatorWaitTime = TimeSpan.Zero;
            // A claim the other player leaves unanswered settles within a test's patience.
            o.ClaimGraceTime = TimeSpan.FromSeconds(2);
            o.ClaimSweepInterval = TimeSpan.FromMilliseconds(50);
        });
    }

    public async Task DisposeAsync()
    {
        foreach (var s in services) s.Dispose();
        await backend.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Wires a world to the backend and runs start-up to the main menu.</summary>
    public GameServices SignIn(World world, string name, Action step)
    {
        var s = GameServices.Create(world, new GameServicesOptions
        {
            BackendAddress = Host.BaseAddress,
            TokenPath = Path.Combine(dir, name + ".token"),
            AutoStart = false,
        });
        services.Add(s);
        world.Run(s.Launcher.Launch);
        Until(step, () => s.Launcher.Stage is Stage.Running or Stage.NoConnection or Stage.BackendUnavailable or Stage.SignInFailed or Stage.ReadFailed);
        Assert.Equal(Stage.Running, s.Launcher.Stage);
        return s;
    }

    public GameServices SignIn(HostPeer peer, TwoPeerHost host) => SignIn(peer.World, peer.World.Name, host.Frame);

    /// <summary>Steps until the condition holds; fails after a few real seconds.</summary>
    public static void Until(Action step, Func<bool> condition, double seconds = 30, Func<string>? describe = null) =>
        Pump.Until(condition, step, seconds, describe);

    public static void Frame(World world) => world.Frame(1.0 / 60);

    /// <summary>Steps until the task is done and answers its result.</summary>
    public static T Await<T>(Action step, Task<T> task) => Pump.Await(task, step);

    /// <summary>Reads the gold document again and answers the balance the world now holds.</summary>
    public static int ReadGold(World world, Action step)
    {
        var task = world.Run(() => world.Singletons.Require<DocumentStoreManager>().GetPlayerGold());
        Until(step, () => task.IsCompleted);
        task.GetAwaiter().GetResult();
        return world.Run(() => world.Singletons.Require<PlayerGold>().CurrentGold);
    }
}
