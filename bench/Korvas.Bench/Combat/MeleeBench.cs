/*
 * Times the tick of a large melee in two forms that share RunOne. Each run builds its own world,
 * pairs the squads off, starts the battle, warms up and only then takes its baselines and samples
 * the ticks. The counts of living, fighting and rolling soldiers go out beside the times, to show
 * how much combat the figures cover.
 */
using System.Numerics;
using Korvas.Bench.Battle;
using Korvas.Game.Squads;

namespace Korvas.Bench.Combat;

/// <summary>
/// A melee of 600 against 600 soldiers: ten pairs of squads of 60, front ranks a metre apart, each
/// ordered against the other. Once with every death roll sparing (steady contact: searches, rolls,
/// opponent lists, steering and physics every tick), once as the real fight with its deaths.
/// </summary>
public sealed class MeleeBench : IBenchSuite
{
    public string Name => "melee";
    public string Description => "melee of 600 against 600 soldiers in contact: time and allocations per tick";

    public void Run(BenchReport report, string[] args)
    {
        int ticks = args.Length > 0 && int.TryParse(args[0], out var t) ? t : 1200;
        RunOne(report, ticks, steady: true);
        RunOne(report, ticks, steady: false);
    }

    private static void RunOne(BenchReport report, int ticks, bool steady)
    {
        using var b = new BattleBenchWorld("combat-bench", seed: 4, solidGround: true);
        for (int k = 0; k < 10; k++)
        {
            // Spaces the pairs 20 apart and centres them on zero: k = 0 gives -90 and k = 9 gives
            // 90.
            float z = k * 20 - 90;
            var mine = b.Squad(103, new Vector3(2f, 0, z), bot: false, count: 60, columns: 16);
            var theirs = b.Squad(303, new Vector3(-2f, 0, z), bot: true, count: 60, columns: 16);
            b.World.Run(() => { mine.Attack(theirs.SceneObject); theirs.Attack(mine.SceneObject); });
        }
        // Swapped in after the squads are placed and before the battle starts, so no roll of the
        // battle is made with the ordinary generator.
        if (steady) b.World.Random = new NeverDies(4);
        b.BeginBattle();
        TickSampler.WarmUp(b.World, steady ? 300 : 30, steady ? 2.0 : 0.0);
        // Counted after the warm-up, so soldiers_start is what lives when timing begins, not the
        // 1200 spawned.
        int startMine = b.Alive(false), startTheirs = b.Alive(true);
        var stats = CombatStats.Of(b.World);
        int rollsBefore = stats.MeleeRolls;
        int fighting = 0;
        var sampler = new TickSampler(ticks);
        for (int i = 0; i < ticks; i++) sampler.Frame(b.World);
        foreach (var s in b.Squads)
            if (s != null)
                foreach (var soldier in s.Soldiers)
                    if (soldier.SoldierCombat.InCloseCombatRaw) fighting++;
        string name = steady ? "contact" : "fight";
        // The roll rate takes 60 ticks as a second: 6000 rolls in 1200 ticks are 300 a second.
        report.Figure("melee", $"tick_ms_{name}", sampler.Mean, "ms",
            ("soldiers_start", startMine + startTheirs), ("soldiers_end", b.Alive(false) + b.Alive(true)),
            ("in_combat_end", fighting), ("rolls_per_s", Math.Round((stats.MeleeRolls - rollsBefore) / (ticks / 60.0), 1)),
            ("p50", sampler.Percentile(0.5)), ("p99", sampler.Percentile(0.99)), ("max", sampler.Percentile(1.0)), ("ticks", ticks));
        report.Figure("melee", $"alloc_bytes_per_tick_{name}", sampler.BytesPerTick, "B",
            ("deaths", stats.Deaths(0) + stats.Deaths(1)));
    }
}
