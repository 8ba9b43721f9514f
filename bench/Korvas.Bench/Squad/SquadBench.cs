using System.Diagnostics;
using System.Numerics;
using Korvas.Bench.Battle;
using Korvas.Bench.Combat;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using Korvas.Net;

namespace Korvas.Bench.Squad;

/// <summary>
/// Whole battle ticks (squads, soldiers, navigation, physics, network runner on one peer) for two
/// armies that march across the map and back through each other, turning as they go: time and bytes
/// allocated per tick.
/// </summary>
public sealed class SquadBench : IBenchSuite
{
    public string Name => "squads";
    public string Description => "battle ticks with 1,300..10,400 soldiers walking and turning; time and allocations per tick";

    public void Run(BenchReport report, string[] args)
    {
        int ticks = args.Length > 0 && int.TryParse(args[0], out var t) ? t : 1800;
        foreach (int n in new[] { 1300, 2600, 5200, 10400 }) RunOne(report, n, ticks);
    }

    private static void RunOne(BenchReport report, int wanted, int ticks)
    {
        using var battle = new BattleBenchWorld("bench", seed: 1, solidGround: false);
        var world = battle.World;
        // The armies march through each other: every death roll spares, so the figure is marching,
        // turning and the melee searches, not the despawn path of the dead (that is the melee bench's).
        world.Random = new NeverDies(1);
        var match = battle.Match;
        var runner = battle.Runner;
        var squads = new List<MultiplayerSquadHolder>();
        var markers = new List<(SceneObject Marker, Vector3 A, Vector3 B)>();
        int soldiers = 0;

        // Squads of 64, 32 and 16 of all three kinds, two armies in lines facing each other.
        int[] kinds = { 103, 203, 303, 102, 202, 132, 122, 222, 101, 201 };
        world.Run(() =>
        {
            var fight = FightData.Instance!;
            for (int q = 0; soldiers < wanted; q++)
            {
                var data = fight.SquadMaker(kinds[q % kinds.Length]);
                int army = q % 2, k = q / 2;
                var at = new Vector3(army == 0 ? 40 + (k / 16) * 14 : -40 - (k / 16) * 14, 0, (k % 16) * 22 - 170);
                var facing = Facing.Yaw(at.X > 0 ? -90 : 90);
                MultiplayerSquadHolder holder = null!;
                runner.Spawn(SquadTemplates.SquadTemplate, at, facing, runner.LocalPlayer, (_, o) =>
                {
                    holder = o.GetComponent<MultiplayerSquadHolder>()!;
                    holder.Setup(data, facing);
                    holder.AISquad = army == 1;
                });
                float gamma = at.X > 0 ? -90 : 90;
                int count = Math.Min(data.SoldierNumber, wanted - soldiers);
                for (int i = 0; i < count; i++)
                {
                    var off = SquadFormation.LocalOffset(i, count, holder.Columns, 1f);
                    int index = i;
                    runner.Spawn(data.SoldierTemplate, at + SquadFormation.WorldOffset(off.X, off.Y, gamma), facing, runner.LocalPlayer,
                        (_, o) =>
                        {
                            var soldier = o.GetComponent<Soldier>()!;
                            soldier.SetArmy(army == 1, army == 1 ? match.AIcolor : match.LocalPlayerColor);
                            soldier.Setup(holder, index, data);
                        });
                }
                holder.SoldiersNumber = count;
                soldiers += count;
                squads.Add(holder);
                var marker = world.CreateObject("marker");
                markers.Add((marker, new Vector3(-at.X * 0.5f, 0, at.Z + 8), at));
            }
        });
        battle.SwitchToBattle();

        // March to the other side and back: every squad turns, walks, arrives and turns again.
        void Order(int leg) => world.Run(() =>
        {
            for (int i = 0; i < squads.Count; i++)
            {
                var (marker, a, b) = markers[i];
                marker.Transform.Position = leg % 2 == 0 ? a : b;
                squads[i].DestinationObject = marker;
                squads[i].TargetRotation = Facing.YawToward(marker.Transform.Position - squads[i].Transform.Position);
                squads[i].CalculatePath();
            }
        });

        const double dt = 1.0 / 60;
        Order(0);
        // Warm-up long enough for the JIT's optimised tier to replace the first compiled code.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 300 || warm.Elapsed.TotalSeconds < 2; i++)
        {
            if (i % 900 == 899) Order(i / 900 + 1);
            world.Frame(dt);
        }
        // Measured from a fresh order: every squad turns about and marches.
        int leg = 1;
        Order(leg);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[ticks];
        long allocated = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < ticks; i++)
        {
            if (i > 0 && i % 900 == 0) Order(++leg);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Frame(dt);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        double mean = times.Average();
        Array.Sort(times);
        int walking = 0;
        foreach (var s in squads) if (s.DestinationObject != null) walking++;
        report.Figure("squads", $"tick_ms_{wanted}", mean, "ms", ("soldiers", soldiers), ("squads", squads.Count),
            ("p50", Math.Round(times[ticks / 2], 4)), ("p95", Math.Round(times[(int)(ticks * 0.95)], 4)), ("still_walking", walking));
        report.Figure("squads", $"alloc_bytes_per_tick_{wanted}", (double)allocated / ticks, "B", ("soldiers", soldiers));
    }
}
