/*
 * Sets up a single-peer world for combat measurements, always with a solid ground under the
 * navigation surface. The constructor fills the world and waits for the network runner, Squad
 * spawns a holder and then its soldiers in formation, and BeginBattle moves everything from
 * planning into fighting. Squads should be placed before BeginBattle, so that they settle first
 * and are present when the battle event is raised. The world and this class hold the same match
 * object, which is how the phase change reaches the game code.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Navigation;
using Korvas.Engine.Physics;
using Korvas.Game.Data;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using Korvas.Net;

namespace Korvas.Bench.Combat;

/// <summary>A single-peer battle world for the combat benchmarks: catalogue, templates, ground, runner.</summary>
internal sealed class CombatBenchWorld : IDisposable
{
    private sealed class BenchMatch : IBattleMatch
    {
        public bool IsBattlePhase { get; set; }
        public bool IsSinglePeer => true;
        /// <summary>
        /// Planning counts as over exactly when the battle phase is on, so the two can never
        /// disagree.
        /// </summary>
        public bool IsPlanOver => IsBattlePhase;
        public SoldierColorList.SoldierColor Player0Color => SoldierColorList.SoldierColor.red;
        public SoldierColorList.SoldierColor Player1Color => SoldierColorList.SoldierColor.lightblue;
        public SoldierColorList.SoldierColor AIcolor => SoldierColorList.SoldierColor.gray;
        public SoldierColorList.SoldierColor LocalPlayerColor => SoldierColorList.SoldierColor.red;
        public void ChangeSquadsCount(int player, int delta) { }
    }

    private readonly BenchMatch match = new();
    private readonly NetworkRunner runner = new();

    public World World { get; }
    public List<MultiplayerSquadHolder> Squads { get; } = new();

    public CombatBenchWorld(int seed)
    {
        World = new World(new WorldOptions { Name = "combat-bench", Seed = seed, Log = new MemoryLog() });
        World.Run(() =>
        {
            // Comes first so that the components created below can find the match in the world.
            World.Singletons.Set<IBattleMatch>(match);
            var fight = World.CreateObject("FightData").AddComponent<FightData>();
            // Reads the catalogue from the FightData component, which therefore has to be added
            // before this call.
            SquadTemplates.Register(World, fight.squadsData);
            var ground = World.CreateObject("Ground");
            ground.Tag = "Ground";
            // The layer is looked up or added by name in this world's own physics, so the ground
            // gets a valid layer whether or not the name was registered earlier.
            ground.Layer = PhysicsWorld.Of(World).Layers.GetOrAdd("Ground");
            ground.AddComponent<GroundCollider>();
            var surface = ground.AddComponent<NavSurface>();
            surface.Size = new Vector2(400, 400);
            surface.CellSize = 1f;
            surface.Build();
            World.AddSystem(runner);
            _ = runner.StartGame(new StartGameArgs { GameMode = GameMode.Single });
        });
        // Starting the runner takes stepping of the world; waiting here lets callers spawn squads
        // right after construction.
        World.StepUntil(() => runner.IsRunning, 5);
    }

    /// <summary>A squad of <paramref name="count"/> soldiers of kind <paramref name="squadID"/> at <paramref name="at"/>, facing the centre line.</summary>
    public MultiplayerSquadHolder Squad(int squadID, Vector3 at, bool bot, int count, int columns) => World.Run(() =>
    {
        var data = FightData.Instance!.SquadMaker(squadID);
        var facing = Facing.Yaw(at.X > 0 ? -90 : 90);
        // The same angle as the facing, kept as a number because WorldOffset turns formation
        // offsets by it: a squad at X = 2 uses -90, one at X = -2 uses 90.
        float gamma = at.X > 0 ? -90 : 90;
        MultiplayerSquadHolder holder = null!;
        runner.Spawn(SquadTemplates.SquadTemplate, at, facing, runner.LocalPlayer, (_, o) =>
        {
            // The callback hands the holder out to the enclosing method, so it must have run by
            // the time Spawn returns.
            holder = o.GetComponent<MultiplayerSquadHolder>()!;
            holder.Setup(data, facing);
            holder.columns = columns;
            holder.soldiersNumber = count;
            holder.AIsquad = bot;
            o.GetComponent<Korvas.Game.Squads.Squad>()!.AIsquad = bot;
        });
        for (int i = 0; i < count; i++)
        {
            var off = SquadFormation.LocalOffset(i, count, columns, 1f);
            // Each soldier's callback gets its own copy of the index instead of the shared loop
            // variable.
            int index = i;
            runner.Spawn(data.soldierTemplate, at + SquadFormation.WorldOffset(off.X, off.Y, gamma), facing, runner.LocalPlayer, (_, o) =>
            {
                var soldier = o.GetComponent<Soldier>()!;
                soldier.SetArmy(bot, bot ? match.AIcolor : match.LocalPlayerColor);
                soldier.Setup(holder, index, data);
            });
        }
        Squads.Add(holder);
        return holder;
    });

    public void BeginBattle()
    {
        // The spawned soldiers get 0.2 s in the planning phase, then the flag is set before the
        // event so its handlers find the battle on. The last 0.1 s carries the world past the
        // switch itself before the caller goes on.
        World.Step(0.2);
        match.IsBattlePhase = true;
        World.Run(() => EventManager.Of(World).OnBattleTimerToBattleSwitch());
        World.Step(0.1);
    }

    public int Alive(bool bot)
    {
        int n = 0;
        // Adds up the soldiers each squad still lists, so the result falls as squads lose them.
        foreach (var s in Squads)
            if (s != null && s.AIsquad == bot) n += s.Soldiers.Count;
        return n;
    }

    public void Dispose() => World.Dispose();
}
