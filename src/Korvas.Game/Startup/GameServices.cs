using Korvas.Engine;
using Korvas.Engine.Scenes;
using Korvas.Game.Content;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Startup;

/// <summary>
/// Wires the backend and the long-lived managers into a world: one object holding the start-up
/// sequence, sign-in, documents, functions, remote configuration, push messages and the player's
/// data, with the analytics and error reports sent to the backend. Dispose on quit.
/// </summary>
public sealed class GameServices : IDisposable
{
    public const string ManagersObjectName = "Managers";

    private readonly World world;
    private readonly IDisposable? ownedBackend;
    private bool disposed;

    private GameServices(World world, IBackendServices backend, IDisposable? ownedBackend, SceneObject managers)
    {
        this.world = world;
        Backend = backend;
        this.ownedBackend = ownedBackend;
        Managers = managers;
    }

    public IBackendServices Backend { get; }

    /// <summary>The object that carries every manager (kept across scene loads).</summary>
    public SceneObject Managers { get; }

    public AppLauncher Launcher => Managers.GetComponent<AppLauncher>()!;

    /// <summary>Wires the world to the backend at <see cref="GameServicesOptions.BackendAddress"/> through the backend client library.</summary>
    public static GameServices Create(World world, GameServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.TokenPath is null)
            world.Log.Write(LogLevel.Warning, "no token file given: the player signs in as a new user on every start");
        var backend = new BackendClientServices(world, options.BackendAddress, options.TokenPath, options.RequestTimeout);
        try { return Create(world, backend, options, owned: backend); }
        catch
        {
            backend.Dispose();
            throw;
        }
    }

    /// <summary>Wires the world to a given backend (tests give their own).</summary>
    public static GameServices Create(World world, IBackendServices backend, GameServicesOptions options, IDisposable? owned = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(options);
        using var _ = world.Enter();

        world.Singletons.Set(backend);

        var crash = new BackendCrashReportSink(world, backend.Telemetry);
        world.Singletons.Set(crash);
        CrashReportManager.Of(world).Sink = crash;
        AnalyticsWrapper.Of(world).Sink = new AnalyticsSender(world, backend.Telemetry);

        var o = world.CreateObject(ManagersObjectName);
        world.DontDestroyOnLoad(o);
        // The player's data objects belong to the menu; made here when the menu has not made them.
        if (world.Singletons.Get<PlayerData>() is null) o.AddComponent<PlayerData>();
        if (world.Singletons.Get<PlayerGold>() is null) o.AddComponent<PlayerGold>();
        if (world.Singletons.Get<SoldiersData>() is null) o.AddComponent<SoldiersData>();
        if (world.Singletons.Get<Regions>() is null) o.AddComponent<Regions>();
        o.AddComponent<BackendInit>();
        o.AddComponent<AuthManager>();
        o.AddComponent<RemoteConfigManager>();
        o.AddComponent<DocumentStoreManager>();
        o.AddComponent<FunctionsManager>();
        o.AddComponent<PushMessaging>();
        // The board, the rating room and the daily reward live for the whole run, like the menu's managers.
        o.AddComponent<Korvas.Game.Meta.RatingListController>();
        o.AddComponent<Korvas.Game.Meta.CreateRatingFight>();
        o.AddComponent<Korvas.Game.Meta.RatingFightController>();
        o.AddComponent<Korvas.Game.Meta.RatingListener>();
        o.AddComponent<Korvas.Game.Meta.DailyReward>();
        o.AddComponent<AppQuit>();
        var connection = o.AddComponent<NetworkConnection>();
        connection.BackendIsLocal = options.BackendAddress.IsLoopback;
        var launcher = o.AddComponent<AppLauncher>();
        launcher.AutoStart = options.AutoStart;
        return new GameServices(world, backend, owned, o);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        using (world.Enter())
        {
            Managers.GetComponent<AppQuit>()?.Quit();
            world.Singletons.Get<BackendCrashReportSink>()?.Dispose();
            world.Destroy(Managers);
        }
        ownedBackend?.Dispose();
    }
}
