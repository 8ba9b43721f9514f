using Korvas.Game.Data;
using Korvas.Game.SinglePlayer.Simulation;
using Xunit.Abstractions;

namespace Korvas.Game.Tests.SinglePlayer;

public class SimulationTests(ITestOutputHelper output)
{
    [Fact]
    public void A_seeded_battle_ends_and_plays_the_same_twice()
    {
        var options = new SimulationOptions { MapID = 0, BattleSize = 8, Seed = 7, Fraction = FightData.Fraction.Rome, Enemy = FightData.Fraction.Barbarians, ThrowOnError = true, MaxBattleSeconds = 300 };
        var a = BattleSimulation.Run(options);
        output.WriteLine(a.ToJson());
        var b = BattleSimulation.Run(options);
        Assert.Contains(a.Winner, new[] { SimulationResult.Player, SimulationResult.Bot, SimulationResult.Draw });
        Assert.Equal(0, a.Errors);
        Assert.True(a.PlayerStart.Squads > 0 && a.BotStart.Squads > 0);
        Assert.Equal(a.KillsByCause, b.KillsByCause);
        Assert.Equal(a with { WallSeconds = 0, KillsByCause = b.KillsByCause }, b with { WallSeconds = 0 });
    }
}
