/*
 * Sets up a complete battle in one process so that a benchmark can step it directly. The
 * constructor registers the match, fight data and templates, builds the ground and waits for the
 * runner. Squad then spawns a holder and its soldiers and records the holder in Squads, which
 * Alive reads later. Callers place their squads first and then start the battle, which flips the
 * phase flag that the world's code reads through IBattleMatch.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Navigation;
using Korvas.Engine.Physics;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using Korvas.Net;

namespace Korvas.Bench.Battle;

/// <summary>A single-peer battle world for the benchmarks: catalogue, templates, a 400 m ground, the runner started.</summary>
internal sealed class BattleBenchWorld : IDisposable
{
    private sealed class BenchMatch : IBattleMatch
    {
        public bool IsBattlePhase { get; set; }
        public bool IsSinglePeer => true;
        public bool IsPlanOver => IsBattlePhase;
        public SoldierColorList.SoldierColor Player0Color => SoldierColorList.SoldierColor.Red;
        public SoldierColorList.SoldierColor Player1Color => SoldierColorList.SoldierColor.Lightblue;
        public SoldierColorList.SoldierColor AIcolor => SoldierColorList.SoldierColor.Gray;
        public SoldierColorList.SoldierColor LocalPlayerColor => SoldierColorList.SoldierColor.Red;
        public void ChangeSquadsCount(int player, int delta) { }
    }

    private readonly BenchMatch match = new();
    private readonly NetworkRunner runner = new();

    public World World { get; }
    public NetworkRunner Runner => runner;
    public IBattleMatch Match => match;
    /// <summary>The squads made by <see cref="Squad"/>.</summary>
    public List<MultiplayerSquadHolder> Squads { get; } = new();

    /// <param name="solidGround">A floor collider under the nav surface, for fights that need the "Ground" layer (arrows stick in it).</param>
    public BattleBenchWorld(string name, int seed, bool solidGround)
    {
        World = new World(new WorldOptions { Name = name, Seed = seed, Log = new MemoryLog() });
        World.Run(() =>
        {
            // Registered before the other objects are made, so that whatever is created below can
            // already find the match among the singletons.
            World.Singletons.Set<IBattleMatch>(match);
            var fight = World.CreateObject("FightData").AddComponent<FightData>();
            SquadTemplates.Register(World, fight.SquadsData);
            var ground = World.CreateObject("Ground");
            if (solidGround)
            {
                ground.Tag = "Ground";
                ground.Layer = PhysicsWorld.Of(World).Layers.GetOrAdd("Ground");
                ground.AddComponent<GroundCollider>();
            }
            var surface = ground.AddComponent<NavSurface>();
            surface.Size = new Vector2(400, 400);
            surface.CellSize = 1f;
            surface.Build();
            World.AddSystem(runner);
            _ = runner.StartGame(new StartGameArgs { GameMode = GameMode.Single });
        });
        // StartGame's task is dropped above, so this stepping is what carries the start through;
        // Squad needs a running runner to spawn with.
        World.StepUntil(() => runner.IsRunning, 5);
    }

    /// <summary>A squad of <paramref name="count"/> soldiers of kind <paramref name="squadID"/> at <paramref name="at"/>, facing the centre line.</summary>
    public MultiplayerSquadHolder Squad(int squadID, Vector3 at, bool bot, int count, int columns) => World.Run(() =>
    {
        var data = FightData.Instance!.SquadMaker(squadID);
        var facing = Facing.Yaw(at.X > 0 ? -90 : 90);
        // The same angle as facing, kept as a number for WorldOffset, so both must follow one
        // rule: x = 2 gives -90, while x = -2 and x = 0 give 90.
        float gamma = at.X > 0 ? -90 : 90;
        MultiplayerSquadHolder holder = null!;
        // The callback fills holder, and the code after this call uses it at once, so it relies on
        // Spawn running the callback before it returns.
        runner.Spawn(SquadTemplates.SquadTemplate, at, facing, runner.LocalPlayer, (_, o) =>
        {
            holder = o.GetComponent<MultiplayerSquadHolder>()!;
            holder.Setup(data, facing);
            holder.Columns = columns;
            holder.SoldiersNumber = count;
            holder.AISquad = bot;
            o.GetComponent<Korvas.Game.Squads.Squad>()!.AISquad = bot;
        });
        for (int i = 0; i < count; i++)
        {
            var off = SquadFormation.LocalOffset(i, count, columns, 1f);
            // A for loop has one variable shared by the closures made in it, so each callback gets
            // its own copy of the index.
            int index = i;
            runner.Spawn(data.SoldierTemplate, at + SquadFormation.WorldOffset(off.X, off.Y, gamma), facing, runner.LocalPlayer, (_, o) =>
            {
                var soldier = o.GetComponent<Soldier>()!;
                soldier.SetArmy(bot, bot ? match.AIcolor : match.LocalPlayerColor);
                soldier.Setup(holder, index, data);
            });
        }
        Squads.Add(holder);
        return holder;
    });

    /// <summary>Lets the spawned soldiers settle for 0.2 s, then switches the match into the battle.</summary>
    public void SwitchToBattle()
    {
        World.Step(0.2);
        // The flag goes up before the event is raised, so a handler that asks the match for its
        // phase already sees the battle.
        match.IsBattlePhase = true;
        World.Run(() => EventManager.Of(World).OnBattleTimerToBattleSwitch());
    }

    public void BeginBattle()
    {
        SwitchToBattle();
        World.Step(0.1);
    }

    /// <summary>
    /// Sums what the holders of one side still list in Soldiers, so the result follows losses and
    /// not the number spawned.
    /// </summary>
    public int Alive(bool bot)
    {
        int n = 0;
        foreach (var s in Squads)
            if (s != null && s.AISquad == bot) n += s.Soldiers.Count;
        return n;
    }

    public void Dispose() => World.Dispose();
}
