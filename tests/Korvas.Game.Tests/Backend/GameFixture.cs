using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Game.Services;
using Korvas.Game.Startup;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Tests.Backend;

/// <summary>A headless world wired to a <see cref="FakeBackend"/> the way the desktop wires it to the real one.</summary>
internal sealed class GameFixture : IDisposable
{
    public GameFixture(bool autoStart = false, Uri? address = null, MemoryDeviceStore? deviceStore = null, FakeBackend.DeviceToken? device = null,
        TestConnectivity? connectivity = null)
    {
        Log = new MemoryLog();
        DeviceStore = deviceStore ?? new MemoryDeviceStore();
        Connectivity = connectivity ?? new TestConnectivity();
        var platform = PlatformServices.ForTests() with { DeviceStore = DeviceStore, Connectivity = Connectivity };
        World = new World(new WorldOptions { ThrowOnError = true, Log = Log, Platform = platform });
        Backend = new FakeBackend(World, device) { BaseAddress = address ?? new Uri("http://backend.test/") };
        Services = GameServices.Create(World, Backend, new GameServicesOptions { BackendAddress = Backend.BaseAddress, AutoStart = autoStart });
    }

    public World World { get; }
    public MemoryLog Log { get; }
    public MemoryDeviceStore DeviceStore { get; }
    public TestConnectivity Connectivity { get; }
    public FakeBackend Backend { get; }
    public GameServices Services { get; }

    public AppLauncher Launcher => Services.Launcher;
    public T Get<T>() where T : class => World.Singletons.Require<T>();
    public IReadOnlyList<string> Crashes => CrashReportManager.Of(World).Recent;
    public IReadOnlyList<string> Analytics => AnalyticsWrapper.Of(World).Recent;

    /// <summary>Steps the world until the condition holds; fails the test if it never does (real-time bound: the
    /// backend answers on the thread pool, which a fully loaded test run can starve for seconds).</summary>
    public void Until(Func<bool> condition, double seconds = 20) =>
        Pump.Until(World, condition, seconds, () => "log:\n" + string.Join("\n", Log.Lines));

    /// <summary>Runs an awaited call to completion on the world's main thread.</summary>
    public T Await<T>(Func<Task<T>> call)
    {
        Task<T>? task = null;
        World.Run(() => task = call());
        Until(() => task!.IsCompleted);
        return task!.GetAwaiter().GetResult();
    }

    public void Await(Func<Task> call) => Await(async () => { await call(); return true; });

    /// <summary>Signed in and documents set up, without the rest of start-up.</summary>
    public string SignIn()
    {
        Backend.OnNewUser = _ => { };
        var auth = Get<AuthManager>();
        World.Run(() => Get<BackendInit>().StartBackend());
        Until(() => Get<BackendInit>().BackendReady);
        World.Run(auth.SetupAuth);
        Await(() => auth.SignInAnonymously());
        World.Run(() => Get<DocumentStoreManager>().SetupDocumentStore());
        World.Run(() => Get<FunctionsManager>().SetupFunctions());
        return auth.Uid;
    }

    public PlayerData Player => Get<PlayerData>();
    public PlayerGold Gold => Get<PlayerGold>();

    public void Dispose()
    {
        Services.Dispose();
        World.Dispose();
    }
}
