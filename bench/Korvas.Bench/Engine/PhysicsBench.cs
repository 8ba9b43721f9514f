using System.Diagnostics;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Physics;

namespace Korvas.Bench.Engine;

/// <summary>
/// Physics step (refresh, hash, trigger pass) and sphere queries for two armies of trigger
/// soldiers in formation that walk back and forth, with a box region per squad.
/// </summary>
public sealed class PhysicsBench : IBenchSuite
{
    public string Name => "physics";
    public string Description => "physics step and OverlapSphere with 1,300..10,400 soldier colliders";

    public void Run(BenchReport report, string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 600;
        foreach (int n in new[] { 1300, 2600, 5200, 10400 }) RunOne(report, n, steps, engaged: false);
        // The armies pushed into each other: every front soldier touches enemies, contacts in thousands.
        foreach (int n in new[] { 1300, 10400 }) RunOne(report, n, steps, engaged: true);
    }

    private void RunOne(BenchReport report, int soldiers, int steps, bool engaged)
    {
        using var world = new World(new WorldOptions { Name = "bench", Seed = 1 });
        var physics = PhysicsWorld.Of(world);
        int player = physics.Layers.GetOrAdd("PlayerSoldier");
        int enemy = physics.Layers.GetOrAdd("EnemySoldier");
        int regionPlayer = physics.Layers.GetOrAdd("squad_collider_player");
        int regionEnemy = physics.Layers.GetOrAdd("squad_collider_enemy");
        // Soldiers of one army never meet; the two armies' soldiers do (the harder case for the pass),
        // and regions meet only the other army's regions.
        physics.IgnoreLayerCollision(player, player);
        physics.IgnoreLayerCollision(enemy, enemy);
        physics.IgnoreLayerCollision(regionPlayer, regionPlayer);
        physics.IgnoreLayerCollision(regionEnemy, regionEnemy);
        for (int l = 0; l < LayerTable.Count; l++)
        {
            if (l != regionEnemy) physics.IgnoreLayerCollision(regionPlayer, l);
            if (l != regionPlayer) physics.IgnoreLayerCollision(regionEnemy, l);
        }
        physics.IgnoreLayerCollision(regionPlayer, regionEnemy, ignore: false);

        const int perSquad = 40, columns = 8;
        var bodies = new Transform[soldiers];
        var home = new Vector3[soldiers];
        var regions = new List<(Transform t, int army, Vector3 home)>();
        world.Run(() =>
        {
            int squads = (soldiers + perSquad - 1) / perSquad;
            int made = 0;
            for (int q = 0; q < squads; q++)
            {
                int army = q % 2;
                int k = q / 2;
                // Squads in ranks along Z; the two armies' fronts meet near X = 0.
                float front = engaged ? 0.3f : 3.2f;
                var centre = new Vector3(army == 0 ? front + (k / 12) * 8 : -front - (k / 12) * 8, 0, (k % 12) * 10 - 60);
                var region = world.CreateObject("region");
                region.Layer = army == 0 ? regionPlayer : regionEnemy;
                region.Transform.Position = centre;
                var box = region.AddComponent<BoxCollider>();
                box.Size = new Vector3(columns + 2, 2, perSquad / columns + 2);
                box.IsTrigger = true;
                regions.Add((region.Transform, army, centre));
                for (int i = 0; i < perSquad && made < soldiers; i++, made++)
                {
                    var o = world.CreateObject("soldier");
                    o.Layer = army == 0 ? player : enemy;
                    var p = centre + new Vector3(i / columns - 2, 0, i % columns - 3.5f);
                    o.Transform.Position = p;
                    var c = o.AddComponent<SphereCollider>();
                    c.Radius = 0.4f;
                    c.Center = new Vector3(0, 0.9f, 0);
                    c.IsTrigger = true;
                    o.AddComponent<Rigidbody>();
                    bodies[made] = o.Transform;
                    home[made] = p;
                }
            }
        });

        var results = new Collider[64];
        int enemyMask = 1 << enemy, playerMask = 1 << player;
        int tick = 0;
        int queriesPerTick = Math.Max(1, soldiers / 60);
        long queryHits = 0;
        double queryTicks = 0;
        void Step()
        {
            tick++;
            // Everybody walks 1 m toward the enemy and back over 4 s.
            float offset = MathF.Sin(tick / 60f * MathF.PI / 2f);
            for (int i = 0; i < soldiers; i++)
            {
                var h = home[i];
                float dir = h.X > 0 ? -1 : 1;
                bodies[i].Position = new Vector3(h.X + dir * offset, 0, h.Z);
            }
            foreach (var (t, army, h) in regions) t.Position = new Vector3(h.X + (army == 0 ? -offset : offset), 0, h.Z);
            physics.Simulate();
            // A sixtieth of the soldiers search around themselves each tick (once a second each).
            long q0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < queriesPerTick; k++)
            {
                int i = (tick * queriesPerTick + k) % soldiers;
                queryHits += physics.OverlapSphere(bodies[i].Position, 2f, home[i].X > 0 ? enemyMask : playerMask, results);
            }
            queryTicks += Stopwatch.GetTimestamp() - q0;
        }

        // Warm up by time, so the timed loop runs fully optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 800 || tick < 200) Step();
        queryTicks = 0;
        queryHits = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) Step();
        long t1 = Stopwatch.GetTimestamp();
        long alloc1 = GC.GetAllocatedBytesForCurrentThread();

        double stepMs = (t1 - t0 - queryTicks) * 1000.0 / Stopwatch.Frequency / steps;
        double queryUs = queryTicks * 1e6 / Stopwatch.Frequency / (steps * (double)queriesPerTick);
        string tag = engaged ? $"engaged_{soldiers}" : $"{soldiers}";
        report.Figure(Name, $"step_{tag}", stepMs, "ms/step", ("colliders", physics.ActiveColliderCount), ("contacts", physics.ContactCount));
        report.Figure(Name, $"alloc_{tag}", (alloc1 - alloc0) / (double)steps, "bytes/step");
        report.Figure(Name, $"overlap_sphere_{tag}", queryUs, "us/query", ("hits_per_query", Math.Round(queryHits / (double)(steps * queriesPerTick), 2)));
    }
}
