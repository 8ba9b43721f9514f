using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Content;
using Korvas.Game.Editor;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using Korvas.Game.Ui.Battle;
using Korvas.Net;

namespace Korvas.Game.Ui.TestScenes;

/// <summary>
/// The field a test scene plays on: a flat map scene built as the battle maps are, the squad
/// catalogue and templates, a one-peer session, and a camera the battle's renderer draws through.
/// Squads are made as the spawner makes them and fight by the battle's own rules.
/// </summary>
public sealed class SceneField : IDisposable
{
    private const int SceneIndex = 1;
    private readonly List<MultiplayerSquadHolder> squads = new();

    public SceneField(World world, Vector2 groundSize)
    {
        World = world;
        Runner = new NetworkRunner(null);
        var map = (EditorMap.Blank(3, "Hillfort", "Test field") with { GroundSize = groundSize }).ToDefinition("test scene");
        world.Run(() =>
        {
            world.Singletons.Set<IBattleMatch>(Match);
            FightData = world.CreateObject("FightData").AddComponent<FightData>();
            SquadTemplates.Register(world, FightData.SquadsData);
            world.Scenes.Register(SceneIndex, "test_scene", scene => MapSceneBuilder.Build(world, scene, map));
            world.Scenes.LoadNow(SceneIndex);
            var cameras = world.CreateObject("CamerasManager").AddComponent<CamerasManager>();
            Camera = world.Find(MapSceneBuilder.BattleCameraName)!.AddComponent<Camera>();
            Camera.FieldOfView = CamerasManager.BattleFieldOfView;
            cameras.BattleCamera = Camera;
            world.AddSystem(Runner);
        });
        var start = world.Run(() => Runner.StartGame(new StartGameArgs { GameMode = GameMode.Single }));
        for (int i = 0; i < 600 && !start.IsCompleted; i++) world.Frame(1 / 60f);
        if (!start.IsCompletedSuccessfully || !start.Result.Ok) throw new InvalidOperationException("the test scene's session did not start: " + (start.IsCompleted ? start.Result.ToString() : "no answer"));
        world.Run(() =>
        {
            Match.IsPlanOver = true;
            Match.IsBattlePhase = true;
            EventManager.Of(world).OnPlanToBattleTimerSwitched();
            EventManager.Of(world).OnBattleTimerToBattleSwitch();
        });
    }

    public World World { get; }
    public NetworkRunner Runner { get; }
    public SceneBattleMatch Match { get; } = new();
    public FightData FightData { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public CombatStats Stats => CombatStats.Of(World);
    public IReadOnlyList<MultiplayerSquadHolder> Squads => squads;

    /// <summary>Looks at a ground point from a height and a distance back along -Z (the view's up is +Z).</summary>
    public void Look(Vector3 target, float height, float back)
    {
        var eye = target + new Vector3(0, height, -back);
        Camera.Transform.Position = eye;
        Camera.Transform.Rotation = MathUtil.LookRotation(target - eye);
    }

    /// <summary>A squad of the catalogue with all its soldiers in formation, facing along <paramref name="yaw"/>.</summary>
    public MultiplayerSquadHolder Squad(int squadID, Vector3 at, float yaw, bool enemy) => World.Run(() =>
    {
        var data = FightData.SquadMaker(squadID);
        var facing = Facing.Yaw(yaw);
        MultiplayerSquadHolder holder = null!;
        Runner.Spawn(SquadTemplates.SquadTemplate, at, facing, Runner.LocalPlayer, (_, o) =>
        {
            holder = o.GetComponent<MultiplayerSquadHolder>()!;
            holder.Setup(data, facing);
            holder.AISquad = enemy;
            o.GetComponent<Squad>()!.AISquad = enemy;
            o.GetComponent<Squad>()!.NetworkedSquadType = squadID;
        });
        for (int i = 0; i < data.SoldierNumber; i++)
        {
            var local = SquadFormation.LocalOffset(i, data.SoldierNumber, holder.Columns, 1f);
            var p = at + SquadFormation.WorldOffset(local.X, local.Y, yaw);
            int index = i;
            Runner.Spawn(data.SoldierTemplate, p, facing, Runner.LocalPlayer, (_, o) =>
            {
                var soldier = o.GetComponent<Soldier>()!;
                soldier.SetArmy(enemy, enemy ? Match.AIcolor : Match.LocalPlayerColor);
                soldier.Setup(holder, index, data);
            });
        }
        squads.Add(holder);
        return holder;
    });

    public void Dispose()
    {
        World.Run(() => Runner.Shutdown());
    }
}
