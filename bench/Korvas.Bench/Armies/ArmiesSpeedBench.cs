/*
 * Plays whole battles on maps 0, 1 and 2 and sets the wall time they took against the game time
 * they covered. Run first plays two battles whose results are dropped, then plays the same seeds
 * on each map, awaiting one result before starting the next, and adds up both clocks before
 * dividing. Long battles therefore weigh more than short ones in the two speed figures.
 */
using System.Globalization;
using Korvas.Game.Armies;
using Korvas.Game.Content;

namespace Korvas.Bench.Armies;

/// <summary>A 20-flag training battle with a bot on both sides on each map: wall time per simulated minute.</summary>
public sealed class ArmiesSpeedBench : IBenchSuite
{
    public string Name => "armies-speed";
    public string Description => "20-flag bot-against-bot battle on each map: wall ms per simulated minute, speed vs real time (--seeds N)";

    public void Run(BenchReport report, string[] args)
    {
        int seeds = 3;
        // A trailing --seeds with no value after it is ignored, and a value below 1 becomes 1, so
        // runs[0] and the averages below have at least one battle.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--seeds") seeds = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
        // Warm-up: the first run pays for the JIT.
        for (int i = 0; i < 2; i++) BattleSimulation.Run(new SimulationOptions { MapID = i, BattleSize = 20, Seed = 100 + i });
        for (int map = 0; map < 3; map++)
        {
            var runs = new List<SimulationResult>();
            for (int seed = 1; seed <= seeds; seed++)
                runs.Add(BattleSimulation.Run(new SimulationOptions
                {
                    MapID = map, BattleSize = 20, Seed = seed, Fraction = FightData.Fraction.Rome, Enemy = FightData.Fraction.Barbarians,
                }));
            double game = runs.Sum(r => r.BattleSeconds), wall = runs.Sum(r => r.BattleWallSeconds);
            string mapName = runs[0].MapName;
            int soldiers = (int)runs.Average(r => r.PlayerStart.Soldiers + r.BotStart.Soldiers);
            // Wall seconds over game minutes, times 1000: 6 s of wall for 600 s of battle gives 6
            // / 10 * 1000 = 600 ms, and the speed figure below gives 600 / 6 = 100.
            report.Figure(Name, $"{mapName}: wall per simulated minute", wall / (game / 60) * 1000, "ms",
                ("soldiers", soldiers), ("battles", runs.Count), ("mean_battle_s", Math.Round(game / runs.Count, 1)),
                ("winners", string.Join(",", runs.Select(r => r.Winner))));
            report.Figure(Name, $"{mapName}: speed", game / wall, "x real time");
            report.Figure(Name, $"{mapName}: whole run incl. launch and plan", runs.Average(r => r.WallSeconds), "s wall per battle");
        }
    }
}
