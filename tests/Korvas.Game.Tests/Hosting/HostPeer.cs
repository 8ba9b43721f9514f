using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Net;
using Korvas.Net.Transport;

namespace Korvas.Game.Tests.Hosting;

/// <summary>
/// One headless game peer: a world with the main scene's managers (launcher, players, scenes,
/// plan phase, player data), recording room and end screens, and a small automatic army.
/// </summary>
public sealed class HostPeer : IDisposable
{
    private readonly List<MainGameManager.PlayState> seen = new();
    private MainGameManager? watched;

    public HostPeer(string name, int seed, Func<IClientTransport>? transport, string playerName = "", SoldierColorList.SoldierColor color = SoldierColorList.SoldierColor.Red)
    {
        Log = new MemoryLog();
        World = new World(new WorldOptions { Name = name, Seed = seed, ThrowOnError = true, Log = Log });
        Army = new HostArmy(World);
        World.Singletons.Set<ISessionRunnerFactory>(new RunnerFactory(transport));
        World.Singletons.Set<IRoomScreen>(Room);
        World.Singletons.Set<IEndScreen>(End);
        World.Singletons.Set<IArmyMaker>(Army);
        World.Singletons.Set<ISquadSpawner>(Army);
        HostArmy.RegisterTemplate(World);
        World.Scenes.Register(LevelManager.LobbyBuildIndex, "main", scene =>
        {
            Launcher = World.CreateObject("GameLauncher", scene).AddComponent<GameLauncher>();
            Players = World.CreateObject("PlayerManager", scene).AddComponent<PlayerManager>();
            Levels = World.CreateObject("LevelManager", scene).AddComponent<LevelManager>();
            Plan = World.CreateObject("PlanStateController", scene).AddComponent<PlanStateController>();
            Data = World.CreateObject("PlayerData", scene).AddComponent<PlayerData>();
        });
        World.Run(() =>
        {
            World.Scenes.LoadNow(LevelManager.LobbyBuildIndex);
            Data.PlayerName = playerName.Length > 0 ? playerName : name;
            Data.SoldierColor = color;
        });
    }

    public World World { get; }

    /// <summary>A frozen peer is not stepped: it stands for a game that hangs or was killed.</summary>
    public bool Frozen { get; set; }
    public MemoryLog Log { get; }
    public RecordingRoomScreen Room { get; } = new();
    public RecordingEndScreen End { get; } = new();
    public HostArmy Army { get; }
    public GameLauncher Launcher { get; private set; } = null!;
    public PlayerManager Players { get; private set; } = null!;
    public LevelManager Levels { get; private set; } = null!;
    public PlanStateController Plan { get; private set; } = null!;
    public PlayerData Data { get; private set; } = null!;

    public MainGameManager? Manager => World.Run(() => MainGameManager.Instance);
    public MainGameManager.PlayState State => World.Run(() => MainGameManager.CurrentPlayState);
    public NetworkRunner? Runner => Launcher.Launcher?.Runner;

    /// <summary>Every play state this peer's matches went through, in order (a new match starts again at LOBBY).</summary>
    public IReadOnlyList<MainGameManager.PlayState> StatesSeen => seen;

    public T Run<T>(Func<T> f) => World.Run(f);
    public void Run(Action a) => World.Run(a);

    /// <summary>Starts an entry point of the launcher inside the world.</summary>
    public void Start(Func<GameLauncher, Task> entry) => World.Run(() => _ = entry(Launcher));

    internal void Frame(double dt)
    {
        World.Frame(dt);
        var m = Manager;
        if (m is not null && !ReferenceEquals(m, watched))
        {
            watched = m;
            seen.Add(m.NetworkedPlayState);
            m.PlayStateChanged.Subscribe(m, () => seen.Add(m.NetworkedPlayState));
        }
    }

    public void ForgetStates() => seen.Clear();

    /// <summary>Steps this peer alone (a single-peer session) until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds) => Pump.StepUntil(condition, () => Frame(Pump.FrameSeconds), maxSeconds);

    public void Step(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += TwoPeerHost.FrameSeconds) Frame(TwoPeerHost.FrameSeconds);
    }

    public void Dispose() => World.Dispose();

    private sealed class RunnerFactory(Func<IClientTransport>? transport) : ISessionRunnerFactory
    {
        public NetworkRunner CreateRunner(World world) => world.AddSystem(new NetworkRunner(transport));
    }
}
