using Korvas.Backend;
using Korvas.Engine;
using Korvas.Game.App;
using Korvas.Game.Backend;
using Korvas.Game.Data;
using Korvas.Game.Tests.Hosting;
using Stage = Korvas.Game.App.AppLauncher.StartupStage;

namespace Korvas.Game.Tests.Rating;

/// <summary>
/// The real backend (SQLite in a temp folder, or PostgreSQL), with game worlds signed in to it through the full
/// start-up. Backend answers take real time, so waits step the worlds with short sleeps.
/// </summary>
public sealed class RealBackend : IAsyncLifetime
{
    public const string PostgresVariable = "KORVAS_TEST_POSTGRES";

    private readonly string dir = Directory.CreateTempSubdirectory("korvas-rating-").FullName;
    private readonly List<GameServices> services = new();
    private readonly string database;
    private string? postgresDatabase;

    /// <param name="database">"sqlite", or "postgres" when <see cref="PostgresVariable"/> holds an admin connection string.</param>
    public RealBackend(string database = "sqlite") => this.database = database;

    /// <summary>SQLite always; PostgreSQL too where CI provides one.</summary>
    public static TheoryData<string> Databases
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (PostgresAdmin is not null) data.Add("postgres");
            return data;
        }
    }

    private static string? PostgresAdmin => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public BackendHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        string address = "sqlite:" + Path.Combine(dir, "backend.db");
        if (database == "postgres")
        {
            var admin = PostgresAdmin ?? throw new InvalidOperationException(PostgresVariable + " is not set");
            postgresDatabase = "korvas_r_" + Guid.NewGuid().ToString("N")[..16];
            await using (var c = new Npgsql.NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {postgresDatabase}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            address = "postgres:" + new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = postgresDatabase, MaxPoolSize = 6 };
        }
        Host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            Database = address,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            // The room's own countdown decides how long the guest waits in these tests.
            CreatorWaitTime = TimeSpan.Zero,
            // A claim the other player leaves unanswered settles within a test's patience.
            ClaimGraceTime = TimeSpan.FromSeconds(2),
            ClaimSweepInterval = TimeSpan.FromMilliseconds(50),
        });
    }

    public async Task DisposeAsync()
    {
        foreach (var s in services) s.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        if (postgresDatabase is not null)
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var c = new Npgsql.NpgsqlConnection(PostgresAdmin);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {postgresDatabase} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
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
    public static void Until(Action step, Func<bool> condition, double seconds = 30, Func<string>? describe = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not hold in time" + (describe is null ? "" : ":\n" + describe()));
            step();
            Thread.Sleep(1);
        }
    }

    public static void Frame(World world) => world.Frame(1.0 / 60);

    /// <summary>Steps until the task is done and answers its result.</summary>
    public static T Await<T>(Action step, Task<T> task)
    {
        Until(step, () => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Reads the gold document again and answers the balance the world now holds.</summary>
    public static int ReadGold(World world, Action step)
    {
        var task = world.Run(() => world.Singletons.Require<DocumentStoreManager>().GetPlayerGold());
        Until(step, () => task.IsCompleted);
        task.GetAwaiter().GetResult();
        return world.Run(() => world.Singletons.Require<PlayerGold>().CurrentGold);
    }
}
