/*
 * Measures the cost of a tick while massed archers keep shooting. It lays out eight lanes of one
 * archer squad against one enemy squad, starts the battle, warms up, and then times each tick with
 * a TickSampler. Counters from the combat statistics and the arrow pool are read before and after
 * the timed loop, so volleys, arrows and pool growth are reported for that stretch alone.
 */
using System.Numerics;
using Korvas.Bench.Battle;
using Korvas.Game.Squads;

namespace Korvas.Bench.Combat;

/// <summary>
/// Eight archer squads of 64 shooting, 58 m away, into eight squads of 64 swordsmen who do not die
/// (so the volleys go on): volleys every 3 s, 512 arrows each, flying, striking and sticking.
/// </summary>
public sealed class ArcheryBench : IBenchSuite
{
    public string Name => "archery";
    public string Description => "8 archer squads shooting into massed enemies: time, allocations and arrows in flight per tick";

    public void Run(BenchReport report, string[] args)
    {
        // The first argument sets the tick count; a missing or unreadable one gives 1800 ticks, or
        // 30 s of battle.
        int ticks = args.Length > 0 && int.TryParse(args[0], out var t) ? t : 1800;
        using var b = new BattleBenchWorld("combat-bench", seed: 6, solidGround: true);
        int[] kinds = { 123, 223, 323 };
        for (int k = 0; k < 8; k++)
        {
            // Lanes lie 22 m apart and centred on zero, from z = -77 for k = 0 to z = 77 for k =
            // 7.
            float z = k * 22 - 77;
            var archers = b.Squad(kinds[k % 3], new Vector3(45f, 0, z), bot: false, count: 64, columns: 16);
            var enemy = b.Squad(303, new Vector3(-13f, 0, z), bot: true, count: 64, columns: 16);
            b.World.Run(() =>
            {
                foreach (var s in enemy.Soldiers) s.SoldierCombat.ArrowHitProbability = 0f;
                archers.Attack(enemy.SceneObject);
            });
        }
        b.BeginBattle();
        // At 60 ticks a second, 900 ticks are 15 s, or about five volleys, so arrows are already
        // in flight and on the ground when timing starts.
        TickSampler.WarmUp(b.World, 900, 2.0);
        var stats = CombatStats.Of(b.World);
        var pool = ArrowsPool.Require(b.World);
        int volleys = stats.Volleys(0), loosed = stats.ArrowsLoosed(0), created = pool.CountCreated;
        int maxFlying = 0, maxOut = 0;
        var sampler = new TickSampler(ticks);
        for (int i = 0; i < ticks; i++)
        {
            sampler.Frame(b.World);
            // Read between timed frames, so the polling is not part of the tick time; 1800 ticks
            // give 360 readings, and the maxima are the highest of those.
            if (i % 5 == 0)
            {
                maxFlying = Math.Max(maxFlying, pool.CountFlying);
                maxOut = Math.Max(maxOut, pool.CountActive);
            }
        }
        report.Figure("archery", "tick_ms", sampler.Mean, "ms",
            ("archers", 8 * 64), ("targets", 8 * 64), ("volleys", stats.Volleys(0) - volleys), ("arrows", stats.ArrowsLoosed(0) - loosed),
            ("arrows_in_flight_max", maxFlying), ("arrows_out_max", maxOut), ("arrows_created_while_measured", pool.CountCreated - created),
            ("p50", sampler.Percentile(0.5)), ("p99", sampler.Percentile(0.99)), ("max", sampler.Percentile(1.0)), ("ticks", ticks));
        report.Figure("archery", "alloc_bytes_per_tick", sampler.BytesPerTick, "B",
            ("hits", stats.ArrowsHit), ("in_ground", stats.ArrowsInGround));
    }
}
