using Korvas.Desktop.Hosting;
using Korvas.Desktop.Startup;
using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Squads;

namespace Korvas.Desktop.Tests.Startup;

/// <summary>One game as the desktop composes it, without the window: its own profile's device store and token, on the given servers.</summary>
public sealed class HeadlessGame : IDisposable
{
    public HeadlessGame(string root, string profile, GameServers servers, TimeSpan? requestTimeout = null)
    {
        var paths = AppPaths.Resolve(root, _ => null).ForProfile(profile);
        Assert.Null(paths.Create());
        var platform = PlatformServices.ForTests() with { DeviceStore = new JsonFileDeviceStore(paths.DeviceStoreFile) };
        World = new World(new WorldOptions { Name = profile, Log = Log, Platform = platform, ThrowOnError = true });
        Game = DesktopGame.Create(World, servers, paths.TokenFile(null), requestTimeout: requestTimeout);
        World.Singletons.Set<IEndScreen>(End);
    }

    public EndScreenRecord End { get; } = new();

    public MemoryLog Log { get; } = new();
    public World World { get; }
    public DesktopGame Game { get; }

    /// <summary>A hung game: its world is no longer stepped, so it sends nothing.</summary>
    public bool Frozen { get; set; }

    public T Run<T>(Func<T> f) => World.Run(f);
    public void Run(Action a) => World.Run(a);
    public void Start(Func<GameLauncher, Task> entry) => World.Run(() => _ = entry(Game.Fights));

    public AppLauncher.StartupStage Stage => Game.Launcher.Stage;
    public MainGameManager? Manager => Run(() => MainGameManager.Instance);
    public MainGameManager.PlayState State => Run(() => MainGameManager.CurrentPlayState);
    public int Players => Run(() => PlayerManager.Instance?.AllPlayers.Count ?? 0);
    public string Uid => Run(() => Korvas.Game.Services.AuthManager.Instance!.Uid);

    /// <summary>Takes every squad of this game's army off the field, as a lost battle does.</summary>
    public int LoseAll() => Run(() =>
    {
        int n = 0;
        foreach (var squad in World.FindObjectsOfType<MultiplayerSquadHolder>())
            if (squad.Object is { HasStateAuthority: true } o)
            {
                o.Runner.Despawn(o);
                n++;
            }
        return n;
    });

    public string LastLines(int n = 8) => $"{World.Name}: " + string.Join(" | ", Log.Lines.TakeLast(n).Select(l => l.Message));

    public void Dispose()
    {
        Game.Dispose();
        World.Dispose();
    }
}
