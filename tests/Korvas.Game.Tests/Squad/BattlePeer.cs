using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Navigation;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using Korvas.Net;
using Korvas.Net.Transport;

namespace Korvas.Game.Tests.Squads;

/// <summary>
/// One peer of a battle in a test: a world with the catalogue, the battle templates, a 200 × 200 m
/// map with a wall across the middle, and a running network session. Squads are created the way the
/// spawner creates them.
/// </summary>
public sealed class BattlePeer : IDisposable
{
    public World World { get; }
    public NetworkRunner Runner { get; }
    public TestBattleMatch Match { get; } = new();
    public FightData FightData { get; private set; } = null!;

    public BattlePeer(string name, int seed, Func<IClientTransport>? transport = null, bool wall = true)
    {
        World = new World(new WorldOptions { Name = name, Seed = seed, ThrowOnError = true, Log = new MemoryLog() });
        Runner = new NetworkRunner(transport);
        World.Run(() =>
        {
            World.Singletons.Set<IBattleMatch>(Match);
            FightData = World.CreateObject("FightData").AddComponent<FightData>();
            SquadTemplates.Register(World, FightData.SquadsData);
            var ground = World.CreateObject("ground").AddComponent<NavSurface>();
            ground.Size = new Vector2(200, 200);
            ground.Build();
            if (wall)
            {
                // A wall across the X axis between x = -2 and 2, from z = -15 to 15.
                var o = World.CreateObject("wall");
                var obstacle = o.AddComponent<NavObstacle>();
                obstacle.Shape = NavObstacleShape.Box;
                obstacle.Size = new Vector3(4, 2, 30);
            }
            World.AddSystem(Runner);
        });
    }

    public void StartSingle()
    {
        Match.IsSinglePeer = true;
        var start = World.Run(() => Runner.StartGame(new StartGameArgs { GameMode = GameMode.Single }));
        Assert.True(World.StepUntil(() => start.IsCompleted, 5));
        Assert.True(start.Result.Ok, start.Result.ToString());
    }

    /// <summary>Joins (or creates) a shared session; completes on later frames of the caller's loop.</summary>
    public Task<StartGameResult> StartShared(string session) =>
        World.Run(() => Runner.StartGame(new StartGameArgs { GameMode = GameMode.Shared, SessionName = session }));

    public void Frame(double dt) => World.Frame(dt);

    public T Run<T>(Func<T> f) => World.Run(f);
    public void Run(Action a) => World.Run(a);

    /// <summary>Creates a squad with all its soldiers as the spawner does: facing the centre line.</summary>
    public MultiplayerSquadHolder CreateSquad(int squadID, Vector3 at, bool ai = false) => World.Run(() =>
    {
        var data = FightData.SquadMaker(squadID);
        var facing = Facing.Yaw(at.X > 0 ? -90f : 90f);
        MultiplayerSquadHolder holder = null!;
        Runner.Spawn(SquadTemplates.SquadTemplate, at, facing, Runner.LocalPlayer, (_, o) =>
        {
            holder = o.GetComponent<MultiplayerSquadHolder>()!;
            holder.Setup(data, facing);
            holder.AISquad = ai;
            o.GetComponent<Squad>()!.AISquad = ai;
            o.GetComponent<Squad>()!.NetworkedSquadType = squadID;
        });
        float gamma = at.X > 0 ? -90f : 90f;
        for (int i = 0; i < data.SoldierNumber; i++)
        {
            var local = SquadFormation.LocalOffset(i, data.SoldierNumber, holder.Columns, 1f);
            var p = at + SquadFormation.WorldOffset(local.X, local.Y, gamma);
            int index = i;
            Runner.Spawn(data.SoldierTemplate, p, facing, Runner.LocalPlayer, (_, o) =>
            {
                var soldier = o.GetComponent<Soldier>()!;
                if (Match.IsSinglePeer) soldier.SetArmy(ai, ai ? Match.AIcolor : Match.LocalPlayerColor);
                soldier.Setup(holder, index, data);
            });
        }
        return holder;
    });

    /// <summary>The plan phase hands over to the battle timer, then the battle begins.</summary>
    public void BeginBattle()
    {
        Match.IsPlanOver = true;
        World.Run(() => EventManager.Of(World).OnPlanToBattleTimerSwitched());
        Step(0.1);
        Match.IsBattlePhase = true;
        World.Run(() => EventManager.Of(World).OnBattleTimerToBattleSwitch());
    }

    public SceneObject Marker(Vector3 at) => World.Run(() =>
    {
        var o = World.CreateObject("target point");
        o.Transform.Position = at;
        return o;
    });

    /// <summary>Sends a squad to a point, as a move order does.</summary>
    public void MoveTo(MultiplayerSquadHolder holder, Vector3 point) => World.Run(() =>
    {
        var marker = Marker(point);
        var dir = point - holder.Transform.Position;
        holder.TargetRotation = Facing.YawToward(dir);
        holder.DestinationObject = marker;
        holder.CalculatePath();
    });

    public void Step(double seconds) => World.Step(seconds);

    public void Dispose() => World.Dispose();
}
