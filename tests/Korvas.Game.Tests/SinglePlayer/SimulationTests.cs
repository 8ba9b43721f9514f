/*
 * Runs whole seeded battles without a player and checks that they end by the rules and repeat
 * exactly. Single battles go through BattleSimulation, rows of consecutive seeds through
 * SimulationBatch, and command lines through SimulationCommand. Results are compared as records,
 * with the fields that depend on real time set to zero first. The command tests pass string
 * writers, so messages and exit codes can be checked without starting a process.
 */
using Korvas.Game.Armies;
using Korvas.Game.Content;
using Xunit.Abstractions;

namespace Korvas.Game.Tests.SinglePlayer;

public class SimulationTests(ITestOutputHelper output)
{
    [Fact]
    public void A_seeded_battle_ends_and_plays_the_same_twice()
    {
        // Both runs use this one options object, so a difference between the results can only come
        // from the simulation itself.
        var options = new SimulationOptions { MapID = 0, BattleSize = 8, Seed = 7, Fraction = FightData.Fraction.Rome, Enemy = FightData.Fraction.Barbarians, ThrowOnError = true, MaxBattleSeconds = 300 };
        var a = BattleSimulation.Run(options);
        output.WriteLine(a.ToJson());
        var b = BattleSimulation.Run(options);
        // The battle is decided by the rules: the loser has no squad left standing.
        Assert.Contains(a.Winner, new[] { SimulationResult.Player, SimulationResult.Bot });
        // Only the loser's count must be zero. The winner may have any number of squads left.
        Assert.Equal(0, a.Winner == SimulationResult.Player ? a.BotEnd.Squads : a.PlayerEnd.Squads);
        Assert.True(a.KillsByCause.Values.Sum() > 0);
        Assert.Equal(0, a.Errors);
        Assert.True(a.PlayerStart.Squads > 0 && a.BotStart.Squads > 0);
        // Both sides are commanded.
        Assert.True(a.PlayerOrders >= a.PlayerStart.Squads && a.BotOrders >= a.BotStart.Squads, $"orders {a.PlayerOrders}/{a.BotOrders}");
        // The kill table is compared by content here because record equality would compare the
        // dictionary by reference. The next line puts b's table into the copy of a so that the
        // remaining fields can be compared as one record.
        Assert.Equal(a.KillsByCause, b.KillsByCause);
        // The wall times measure the machine and not the battle, so they are zeroed on both sides.
        Assert.Equal(a with { WallSeconds = 0, BattleWallSeconds = 0, KillsByCause = b.KillsByCause }, b with { WallSeconds = 0, BattleWallSeconds = 0 });
    }

    [Fact]
    public void A_row_of_seeds_plays_the_same_on_one_worker_and_on_many()
    {
        var options = new SimulationOptions { MapID = 1, BattleSize = 4, Seed = 11, ThrowOnError = true, MaxBattleSeconds = 300 };
        var order = new List<int>();
        var one = SimulationBatch.Run(options, runs: 6, workers: 1);
        // The callback must report the runs in seed order even when a later battle finishes first
        // on another worker.
        var many = SimulationBatch.Run(options, runs: 6, workers: 4, r => order.Add(r.Options.Seed));
        // Run i uses seed 11 + i, so six runs cover the seeds 11 to 16.
        Assert.Equal(Enumerable.Range(11, 6), order);
        Assert.Equal(Enumerable.Range(11, 6), many.Select(r => r.Options.Seed));
        for (int i = 0; i < one.Length; i++)
        {
            Assert.Equal(one[i].KillsByCause, many[i].KillsByCause);
            Assert.Equal(one[i] with { WallSeconds = 0, BattleWallSeconds = 0, KillsByCause = many[i].KillsByCause }, many[i] with { WallSeconds = 0, BattleWallSeconds = 0 });
        }
        // Different seeds make different battles, or the row would prove nothing.
        Assert.True(one.Select(r => (r.Ticks, r.Winner)).Distinct().Count() > 1);
    }

    [Theory]
    [InlineData(0, FightData.Fraction.Sparta, FightData.Fraction.Rome)]
    [InlineData(1, FightData.Fraction.Barbarians, FightData.Fraction.Sparta)]
    [InlineData(2, FightData.Fraction.Rome, FightData.Fraction.Rome)]
    public void A_small_battle_on_each_map_ends_by_the_rules(int map, FightData.Fraction fraction, FightData.Fraction enemy)
    {
        // MaxBattleSeconds is left at its default here, and the draw check below reads that
        // default back from r.Options.
        var r = BattleSimulation.Run(new SimulationOptions { MapID = map, BattleSize = 5, Seed = 3 + map, Fraction = fraction, Enemy = enemy, ThrowOnError = true });
        Assert.Equal(0, r.Errors);
        // A draw is accepted only when the time limit was reached. In any other case the loser
        // must have no squads left.
        if (r.Winner == SimulationResult.Draw) Assert.True(r.BattleSeconds >= r.Options.MaxBattleSeconds);
        else Assert.Equal(0, r.Winner == SimulationResult.Player ? r.BotEnd.Squads : r.PlayerEnd.Squads);
        // The winner's fraction follows the winning side and is null for a draw. In the Rome
        // against Rome row both sides give the same answer, so the other two rows tell them apart.
        Assert.Equal(r.Winner == SimulationResult.Player ? fraction : r.Winner == SimulationResult.Bot ? enemy : null, r.WinnerFraction);
        // The world runs 60 ticks a second, with three ticks allowed for rounding. A battle of 100
        // s needs at least 5,997 ticks, and more are accepted.
        Assert.True(r.Ticks >= (long)(r.BattleSeconds * 60) - 3);
    }

    /// <summary>
    /// Full-size seeded battles that once never ended: archers of both sides stood inside the band
    /// between walking and shooting, each holding the other as its target (the 2,000-seed runs per map
    /// in the README's balance section are the wide check). On Hill Fort, 12 flags, horsemen met a tower's
    /// face square on beside the wall and crept along it at millimetres a second while their squad's
    /// centre stood empty.
    /// </summary>
    [Theory]
    [InlineData(1, 106, FightData.Fraction.Barbarians, FightData.Fraction.Barbarians)]
    [InlineData(0, 106, FightData.Fraction.Barbarians, FightData.Fraction.Barbarians)]
    [InlineData(2, 106, FightData.Fraction.Barbarians, FightData.Fraction.Barbarians)]
    [InlineData(3, 7, FightData.Fraction.Rome, FightData.Fraction.Barbarians, 12)]
    public void Seeded_full_battles_end_without_a_draw(int map, int seed, FightData.Fraction fraction, FightData.Fraction enemy, int size = 20)
    {
        // The size is 20 unless the row gives its own, as the Hill Fort row does with 12.
        var r = BattleSimulation.Run(new SimulationOptions { MapID = map, BattleSize = size, Seed = seed, Fraction = fraction, Enemy = enemy, ThrowOnError = true });
        Assert.NotEqual(SimulationResult.Draw, r.Winner);
        Assert.Equal(0, r.Winner == SimulationResult.Player ? r.BotEnd.Squads : r.PlayerEnd.Squads);
    }

    /// <summary>
    /// The rows cover values out of range, values of the wrong kind, unknown names, an option
    /// without its value, an unknown option, a bare word and an option given twice.
    /// </summary>
    [Theory]
    [InlineData("--size", "40")]
    [InlineData("--size", "x")]
    [InlineData("--map", "Moon")]
    [InlineData("--map", "4")]
    [InlineData("--fraction", "Persia")]
    [InlineData("--enemy", "1")]
    [InlineData("--runs", "0")]
    [InlineData("--workers", "0")]
    [InlineData("--workers", "all")]
    [InlineData("--seed", "1.5")]
    [InlineData("--max-seconds", "-1")]
    [InlineData("--size")]
    [InlineData("--colour", "red")]
    [InlineData("Road")]
    [InlineData("--seed", "1", "--seed", "2")]
    public void Bad_arguments_get_a_message_and_exit_2(params string[] args)
    {
        // Separate writers show where the text goes: the message and the usage belong on the error
        // writer, and the normal output must stay empty.
        var (outText, errText) = (new StringWriter(), new StringWriter());
        Assert.Equal(SimulationCommand.UsageExitCode, SimulationCommand.Run(args, outText, errText));
        Assert.StartsWith("error: ", errText.ToString());
        Assert.Contains("usage: simulate", errText.ToString());
        Assert.Empty(outText.ToString());
    }

    [Fact]
    public void Arguments_name_maps_and_fractions_by_name_or_number()
    {
        // The option has no value either, yet the message is about its name, so the name is
        // checked before the value is looked for.
        Assert.Equal("unknown option --colour", SimulationCommand.Parse(["--colour"], out _, out _));
        // Null means that parsing succeeded. The row also shows that a map name may contain a
        // space, that a fraction's case does not matter and that -4 is read as a seed, not as
        // another option.
        Assert.Null(SimulationCommand.Parse(["--map", "Old Castle", "--size", "3", "--seed", "-4", "--fraction", "sparta", "--enemy", "Rome", "--runs", "5"], out var o, out int runs));
        Assert.Equal((1, 3, -4, FightData.Fraction.Sparta, FightData.Fraction.Rome, 5), (o.MapID, o.BattleSize, o.Seed, o.Fraction, o.Enemy, runs));
        Assert.Null(SimulationCommand.Parse(["--map", "Thermopylae"], out o, out _));
        Assert.Equal(2, o.MapID);
    }
}
