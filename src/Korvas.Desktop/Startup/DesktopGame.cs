using Korvas.Desktop.Hosting;
using Korvas.Engine;
using Korvas.Game.Armies;
using Korvas.Game.Bot;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Squads;
using Korvas.Game.Startup;
using Korvas.Game.Ui.Screens;

namespace Korvas.Desktop.Startup;

/// <summary>
/// The game inside a world, without the window: the main scene's managers (launcher, players, maps,
/// plan phase, player data, the battle's templates and spawning), sessions over UDP to the session
/// server, and the backend services with the start-up sequence. Tests run it headless.
/// </summary>
public sealed class DesktopGame : IDisposable
{
    public const string MainSceneName = "main";

    private DesktopGame(World world, GameServers servers, GameServices services, GameScreens screens)
    {
        World = world;
        Servers = servers;
        Services = services;
        Screens = screens;
    }

    /// <summary>The menus and match screens, following the start-up sequence.</summary>
    public GameScreens Screens { get; }

    public World World { get; }
    public GameServers Servers { get; }
    public GameServices Services { get; }
    public AppLauncher Launcher => Services.Launcher;
    public GameLauncher Fights => World.Singletons.Require<GameLauncher>();

    /// <summary>Builds the game in <paramref name="world"/> on the given servers; call on the world's thread or outside any world.</summary>
    public static DesktopGame Create(World world, GameServers servers, string tokenFile, GameSettingsStore? settings = null, TimeSpan? requestTimeout = null, Korvas.Game.Replays.ReplayFolder? replays = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(servers);
        using var _ = world.Enter();
        world.Singletons.Set<ISessionRunnerFactory>(new UdpSessionRunnerFactory(servers.SessionHost, servers.SessionPort, servers.SessionServersByRegion));
        if (!world.Scenes.IsRegistered(LevelManager.LobbyBuildIndex))
            world.Scenes.Register(LevelManager.LobbyBuildIndex, MainSceneName, scene => BuildMainScene(world, scene));
        world.Scenes.LoadNow(LevelManager.LobbyBuildIndex);
        var services = GameServices.Create(world, new GameServicesOptions { BackendAddress = servers.Backend, TokenPath = tokenFile, RequestTimeout = requestTimeout });
        // After the services: the loading screen follows the start-up sequence they hold.
        var screens = GameScreens.Build(world, settings);
        Korvas.Game.Ui.Battle.BattleScreen.Build(world);
        Korvas.Game.Ui.Screens.CampaignScreens.Build(world, screens);
        if (replays is not null) Korvas.Game.Replays.ReplayCapture.Build(world, replays);
        using (world.Enter()) screens.Meta.ShowMainBackground();
        return new DesktopGame(world, servers, services, screens);
    }

    private static void BuildMainScene(World world, Scene scene)
    {
        var fight = world.CreateObject("FightData", scene).AddComponent<FightData>();
        SquadTemplates.Register(world, fight.SquadsData);
        world.CreateObject("GameLauncher", scene).AddComponent<GameLauncher>();
        world.CreateObject("PlayerManager", scene).AddComponent<PlayerManager>();
        world.CreateObject("LevelManager", scene).AddComponent<LevelManager>();
        world.CreateObject("PlanStateController", scene).AddComponent<PlanStateController>();
        world.CreateObject("PlayerData", scene).AddComponent<PlayerData>();
        world.CreateObject("SinglePlayerManager", scene).AddComponent<SinglePlayerManager>();
        world.CreateObject("BattleSceneSetup", scene).AddComponent<BattleSceneSetup>();
        // After the training manager: the campaign hands the other fight kinds' hooks on to it.
        var campaign = world.CreateObject("Campaign", scene);
        campaign.AddComponent<Korvas.Game.Meta.CampaignController>();
        campaign.AddComponent<Korvas.Game.Meta.CampaignBattleController>();
        campaign.AddComponent<Korvas.Game.Meta.TutorialManager>();
    }

    /// <summary>
    /// Starts a fight the way the menu's buttons do, once the start-up sequence has opened the menu
    /// (a no-op before that, or while a fight runs). Returns whether it started one.
    /// </summary>
    public bool StartFightFromMenu(string kind)
    {
        using var _ = World.Enter();
        if (!Launcher.IsRunning || MainGameManager.Instance is not null || Fights.Launcher is not null) return false;
        var menu = Screens.Menu;
        switch (kind)
        {
            case "fast":
                menu.FastButton?.OnClick.Raise();
                break;
            case "training":
                menu.TrainWithBotButton?.OnClick.Raise();
                // The button opens the skirmish screen; its start button begins the fight, as a player's tap does.
                if (Korvas.Game.Ui.Screens.SkirmishView.Instance is { IsShown: true } skirmish) skirmish.StartButton.OnClick.Raise();
                break;
            case "campaign":
                menu.CampaignButton?.OnClick.Raise();
                var active = Korvas.Game.Ui.Screens.CampaignView.Instance?.Missions
                    .FirstOrDefault(m => m.State == Korvas.Game.Meta.CampaignController.MissionState.Active);
                if (active is null) return false;
                active.OnTapButton();
                break;
            default:
                if (!kind.StartsWith("friend:", StringComparison.Ordinal)) throw new ArgumentException($"unknown fight '{kind}'", nameof(kind));
                menu.FriendButton?.OnClick.Raise();
                if (Screens.Friend.InputField is { } field) field.Text = kind["friend:".Length..];
                Screens.Friend.Connect();
                break;
        }
        return true;
    }

    public void Dispose() => Services.Dispose();
}
