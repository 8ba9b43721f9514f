/*
 * Builds a playable training battle for input tests by taking the match through its real stages.
 * The constructor starts the fight, waits for the lobby, fixes map, size and sides, then waits for
 * the plan phase and the bot's army before spawning the player's squads. It can stop there or go
 * on into battle. Afterwards the properties look up the current interface objects, and the helpers
 * turn world positions into pixels for the shared input feed.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Armies;
using Korvas.Game.Bot;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using Korvas.Game.Ui.Battle;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Input;

/// <summary>
/// A training fight on Road with the battle interface and a scripted mouse: the player's squads
/// placed by the spawner (a swordsman and an archer squad, or as asked), the bot's army on the other side.
/// </summary>
public sealed class BattleInputFixture : IDisposable
{
    /// <summary>
    /// Passing false for toBattle leaves the match in the plan phase; with no squad ids, 101 and
    /// 121 are used.
    /// </summary>
    public BattleInputFixture(bool toBattle = true, int seed = 3, params int[] squadIds)
    {
        // Must come first, because World is read through Game.
        Game = new TrainingWorld(seed, throwOnError: true);
        World.AddSystem(new InputSystem(Feed));
        BattleScreen.Build(World);
        World.Run(() => _ = Game.Launcher.StartSinglePlayerFight(fromMainView: true));
        // The settings below need a manager that has reached the lobby with a battle size already
        // set; otherwise they would have nothing to act on.
        Assert.True(World.StepUntil(() => Game.Manager is { BattleSize: > 0, NetworkedPlayState: PlayState.LOBBY }, 10));
        World.Run(() =>
        {
            var m = Game.Manager!;
            m.MapID = 0;
            m.BattleSize = 20;
            m.Player0Fraction = FightData.Fraction.Rome;
            m.Player1Fraction = FightData.Fraction.Barbarians;
            m.SetupPlayerForSinglePlayer();
        });
        Assert.True(World.StepUntil(() => Game.State == PlayState.PLAN, 10));
        // Reaching the plan phase does not mean the bot has spawned, so its army is waited for
        // separately.
        Assert.True(World.StepUntil(() => Game.World.Run(() => Korvas.Game.Bot.SinglePlayerAISpawn.Instance?.LastArmySize > 0), 2));
        World.Step(0.2);
        if (squadIds.Length == 0) squadIds = new[] { 101, 121 };
        var side = Game.Manager!.Player0Side;
        // Squads stand on the player's own side, at x 85 for the bottom and -85 otherwise, spaced
        // 25 m apart from z -20: the default pair is at -20 and 5.
        float x = side == FightData.SpawnSide.Bottom ? 85 : -85;
        World.Run(() =>
        {
            for (int i = 0; i < squadIds.Length; i++)
                SquadSpawner.Instance!.CreateSquad(new Vector3(x, 0, -20 + 25 * i), squadIds[i], false);
        });
        World.Step(0.3);
        Own = World.Run(() => BattleKeyControls.OwnSquads(World));
        // Stops the test here if a squad failed to appear, rather than at a later index.
        Assert.Equal(squadIds.Length, Own.Count);
        if (toBattle)
        {
            World.Run(() => Game.Plan.PlayerReadyToBattle());
            Assert.True(World.StepUntil(() => Game.State == PlayState.BATTLE, 4));
            World.Step(0.2);
        }
    }

    public TrainingWorld Game { get; }
    public World World => Game.World;
    public TestInputFeed Feed { get; } = new();
    public List<MultiplayerSquadHolder> Own { get; }

    public BattleSelectController Select => World.Run(() => BattleSelectController.Instance)!;
    public SquadTablet Tablet => World.Run(() => SquadTablet.Instance)!;
    public Camera Camera => World.Run(() => CamerasManager.Instance!.BattleCamera)!;

    /// <summary>
    /// Searches again on each read and throws if no bot squad exists.
    /// </summary>
    public MultiplayerSquadHolder Enemy => World.Run(() => World.FindObjectsOfType<MultiplayerSquadHolder>().First(h => h.AISquad));

    /// <summary>Screen pixels of a world point through the battle camera.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var p = World.Run(() => Camera.WorldToScreenPoint(world));
        // A point behind the camera can still give pixel values, so it is rejected before a click
        // lands somewhere meaningless.
        Assert.True(p.Z > 0, $"{world} is behind the camera");
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenOf(MultiplayerSquadHolder squad) => Screen(World.Run(() => squad.Transform.Position));

    /// <summary>A ground point ahead of the first squad, toward the enemy.</summary>
    public Vector3 GroundAhead(float metres)
    {
        var p = World.Run(() => Own[0].Transform.Position);
        // The enemy is across x = 0, so ahead means toward it: from x 85, 20 m ahead is 65; from
        // -85 it is -65.
        return p + new Vector3(p.X > 0 ? -metres : metres, 0, 0);
    }

    public void Dispose() => Game.Dispose();
}
