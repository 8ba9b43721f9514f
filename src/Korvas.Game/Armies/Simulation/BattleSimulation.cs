using System.Diagnostics;
using Korvas.Game.Bot;
using Korvas.Game.Match;
using Korvas.Game.Replays;
using Korvas.Game.Squads;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Armies;

/// <summary>
/// Plays a training fight headless from the launcher to the end, as fast as the machine allows: the
/// bot fields its army, the player's side gets the automatic army and a second bot commands it.
/// </summary>
public static class BattleSimulation
{
    /// <summary>Game seconds the launch, map load and plan phase may take before the run counts as broken.</summary>
    public const double SetupLimitSeconds = 120;

    public static SimulationResult Run(SimulationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!MatchRules.IsMapId(options.MapID)) throw new ArgumentOutOfRangeException(nameof(options), $"map id {options.MapID} does not exist");
        if (!MatchRules.IsBattleSize(options.BattleSize)) throw new ArgumentOutOfRangeException(nameof(options), $"battle size {options.BattleSize} is outside {MatchRules.MinBattleSize}..{MatchRules.MaxBattleSize}");
        var clock = Stopwatch.StartNew();
        using var game = new TrainingWorld(options.Seed, options.ThrowOnError);
        var world = game.World;
        double frame = options.FrameSeconds;
        Replays.ReplayCapture? capture = null;
        if (options.RecordFolder is { } folder)
            world.Run(() =>
            {
                capture = world.CreateObject("ReplayCapture").AddComponent<Replays.ReplayCapture>();
                capture.Folder = new Replays.ReplayFolder(folder) { KeepLast = null };
            });

        world.Run(() => _ = game.Launcher.StartSinglePlayerFight(fromMainView: true));
        bool fixedParams = false, ready = false, secondBot = false;
        double setup = 0;
        while (game.State < PlayState.BATTLE)
        {
            if (setup > SetupLimitSeconds) throw new InvalidOperationException($"the training fight did not reach the battle in {SetupLimitSeconds} s (state {game.State})");
            var m = game.Manager;
            // The launch draws its parameters; the run's own replace them before the map loads.
            if (!fixedParams && m is { BattleSize: > 0 } && m.NetworkedPlayState == PlayState.LOBBY)
            {
                world.Run(() =>
                {
                    m.MapID = options.MapID;
                    m.BattleSize = options.BattleSize;
                    m.Player0Fraction = options.Fraction;
                    m.Player1Fraction = options.Enemy;
                    m.SetupPlayerForSinglePlayer();
                });
                fixedParams = true;
            }
            // Ready as soon as the bot's army stands: the player's side then gets the automatic army.
            if (!ready && game.State == PlayState.PLAN && world.Run(() => SinglePlayerAISpawn.Instance?.LastArmySize >= 0))
            {
                world.Run(() => game.Plan.PlayerReadyToBattle());
                ready = true;
            }
            if (!secondBot && game.State == PlayState.BattleTimer)
            {
                world.Run(() => CommandPlayerSide(game));
                secondBot = true;
            }
            world.Frame(frame);
            options.EachFrame?.Invoke(world);
            setup += frame;
        }
        if (!fixedParams) throw new InvalidOperationException("the launch never drew its parameters");

        var holders = game.Squads();
        var commanders = world.Run(() => world.FindObjectsOfType<SinglePlayerAILogic>());
        var playerStart = Count(holders, bot: false);
        var botStart = Count(holders, bot: true);
        double battleStart = world.Time.Time;
        long tickStart = world.Time.Tick;
        var battleClock = Stopwatch.StartNew();
        while (game.State != PlayState.END && world.Time.Time - battleStart < options.MaxBattleSeconds)
        {
            world.Frame(frame);
            options.EachFrame?.Invoke(world);
        }
        if (capture is not null)
        {
            // The end frame's own sample is written in that frame; a fight that ran out of time is a draw.
            world.Run(() => capture.Stop(game.State == PlayState.END ? (game.Manager!.WinnerPlayerID == 1 ? Replays.ReplayResult.Side1Won : Replays.ReplayResult.Side0Won) : Replays.ReplayResult.Draw));
            if (capture.LastError is { } recordError) throw new InvalidOperationException("the replay could not be recorded: " + recordError);
        }

        battleClock.Stop();
        var manager = game.Manager!;
        var stats = CombatStats.Of(world);
        string winner = game.State != PlayState.END ? SimulationResult.Draw
            : manager.WinnerPlayerID == 0 ? SimulationResult.Player : SimulationResult.Bot;
        var playerEnd = Count(holders, bot: false);
        var botEnd = Count(holders, bot: true);
        clock.Stop();
        return new SimulationResult
        {
            Options = options,
            Winner = winner,
            MapName = LevelManager.MapNameByID(options.MapID),
            BattleSeconds = world.Time.Time - battleStart,
            Ticks = world.Time.Tick - tickStart,
            WallSeconds = clock.Elapsed.TotalSeconds,
            BattleWallSeconds = battleClock.Elapsed.TotalSeconds,
            PlayerStart = playerStart,
            PlayerEnd = playerEnd,
            BotStart = botStart,
            BotEnd = botEnd,
            KillsByCause = new Dictionary<string, int>
            {
                // Kills made by each side, by what killed.
                ["player_melee"] = stats.Kills(0, KillCause.Melee),
                ["player_arrow"] = stats.Kills(0, KillCause.Arrow),
                ["bot_melee"] = stats.Kills(1, KillCause.Melee),
                ["bot_arrow"] = stats.Kills(1, KillCause.Arrow),
                // Each side's soldiers killed by its own archers (the rules spare only the bot's).
                ["player_friendly_arrow"] = stats.FriendlyArrowDeaths(0),
                ["bot_friendly_arrow"] = stats.FriendlyArrowDeaths(1),
            },
            PlayerSurrenders = stats.Surrenders(0),
            PlayerOrders = commanders.Where(c => c.CommandsPlayerSide).Sum(c => c.OrdersGiven),
            BotOrders = commanders.Where(c => !c.CommandsPlayerSide).Sum(c => c.OrdersGiven),
            BotSurrenders = stats.Surrenders(1),
            Errors = world.ErrorCount,
            ReplayPath = capture?.LastPath,
        };
    }

    /// <summary>Gives every squad of the player's side a bot commander aimed at the bot's army.</summary>
    public static void CommandPlayerSide(TrainingWorld game)
    {
        ArgumentNullException.ThrowIfNull(game);
        CommandPlayerSide(game.World);
    }

    /// <summary>Gives every squad of the player's side in the world a bot commander aimed at the bot's army.</summary>
    public static void CommandPlayerSide(Korvas.Engine.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var holder in world.FindObjectsOfType<MultiplayerSquadHolder>())
        {
            if (holder.AISquad || holder.GetComponent<SinglePlayerAILogic>() is not null) continue;
            var logic = holder.SceneObject.AddComponent<SinglePlayerAILogic>();
            logic.SquadHolder = holder;
            logic.CommandsPlayerSide = true;
        }
    }

    private static SimulationSide Count(List<MultiplayerSquadHolder> holders, bool bot)
    {
        int squads = 0, soldiers = 0;
        foreach (var h in holders)
        {
            if (h.AISquad != bot || h == null || h.Surrender.IsSurrendered) continue;
            squads++;
            soldiers += h.Soldiers.Count;
        }
        return new SimulationSide(squads, soldiers);
    }

}
