using Korvas.Engine;
using Korvas.Game.Bot;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Squads;
using Korvas.Net;

namespace Korvas.Game.Armies;

/// <summary>
/// A headless game world with the main scene's managers a training fight needs: launcher, players,
/// maps, plan phase, player data, squad catalogue and battle templates, the training manager and the
/// battle-scene set-up. Sessions are single-peer and need no network.
/// </summary>
public sealed class TrainingWorld : IDisposable
{
    public TrainingWorld(int seed, bool throwOnError, ILogSink? log = null, MapCatalogue? maps = null)
    {
        Log = log ?? new MemoryLog();
        World = new World(new WorldOptions { Name = "training-" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture), Seed = seed, ThrowOnError = throwOnError, Log = Log });
        Setup(maps);
    }

    /// <summary>Adds the managers to a world made elsewhere (the desktop's, with its platform and input).</summary>
    public TrainingWorld(World world, MapCatalogue? maps = null)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        Log = world.Log;
        Setup(maps);
    }

    private void Setup(MapCatalogue? maps)
    {
        World.Singletons.Set<ISessionRunnerFactory>(new SinglePeerRunners());
        if (maps is not null) World.Singletons.Set(maps);
        World.Scenes.Register(LevelManager.LobbyBuildIndex, "main", scene =>
        {
            Fight = World.CreateObject("FightData", scene).AddComponent<FightData>();
            SquadTemplates.Register(World, Fight.SquadsData);
            Launcher = World.CreateObject("GameLauncher", scene).AddComponent<GameLauncher>();
            Players = World.CreateObject("PlayerManager", scene).AddComponent<PlayerManager>();
            Levels = World.CreateObject("LevelManager", scene).AddComponent<LevelManager>();
            Plan = World.CreateObject("PlanStateController", scene).AddComponent<PlanStateController>();
            Data = World.CreateObject("PlayerData", scene).AddComponent<PlayerData>();
            Training = World.CreateObject("SinglePlayerManager", scene).AddComponent<SinglePlayerManager>();
            World.CreateObject("BattleSceneSetup", scene).AddComponent<BattleSceneSetup>();
        });
        World.Run(() => World.Scenes.LoadNow(LevelManager.LobbyBuildIndex));
    }

    public World World { get; }
    public ILogSink Log { get; }
    public FightData Fight { get; private set; } = null!;
    public GameLauncher Launcher { get; private set; } = null!;
    public PlayerManager Players { get; private set; } = null!;
    public LevelManager Levels { get; private set; } = null!;
    public PlanStateController Plan { get; private set; } = null!;
    public PlayerData Data { get; private set; } = null!;
    public SinglePlayerManager Training { get; private set; } = null!;

    public MainGameManager? Manager => World.Run(() => MainGameManager.Instance);
    public MainGameManager.PlayState State => World.Run(() => MainGameManager.CurrentPlayState);

    /// <summary>Every squad controller on the field (both armies).</summary>
    public List<MultiplayerSquadHolder> Squads() => World.Run(() => World.FindObjectsOfType<MultiplayerSquadHolder>());

    public void Dispose() => World.Dispose();

    private sealed class SinglePeerRunners : ISessionRunnerFactory
    {
        public NetworkRunner CreateRunner(World world) => world.AddSystem(new NetworkRunner(null));
    }
}
