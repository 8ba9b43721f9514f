/*
 * Tests how an army is bought from a flag budget and how its squads are laid out in lines. Each
 * test builds its own world through the fixture, which holds the map catalogue, the fight data and
 * the army maker, and disposes it at the end. The layout tests compare exact ground points, while
 * the budget tests repeat over many seeds because the choice of squads depends on the world's
 * seed.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Armies;
using Korvas.Game.Content;

namespace Korvas.Game.Tests.Spawn;

public class AutoArmyMakerTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture(int seed)
        {
            World = new World(new WorldOptions { Seed = seed, ThrowOnError = true, Log = new MemoryLog() });
            World.Run(() =>
            {
                // The map catalogue and the fight data are in place before any test calls the
                // maker, which gets only a map number or a fraction as its arguments.
                World.Singletons.Set(MapCatalogue.LoadDefault());
                Fight = World.CreateObject("FightData").AddComponent<FightData>();
                Maker = World.CreateObject("AutoArmyMaker").AddComponent<AutoArmyMaker>();
            });
        }

        public World World { get; }
        public FightData Fight { get; private set; } = null!;
        public AutoArmyMaker Maker { get; private set; } = null!;

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Position is all the layout tests look at, so every squad is of the same kind, 101.
    /// </summary>
    private static List<AutoArmyMaker.SquadSpawnScheme> Schemes(int n) => Enumerable.Range(0, n).Select(_ => new AutoArmyMaker.SquadSpawnScheme(101)).ToList();

    [Fact]
    public void Five_squads_in_two_lines_on_the_bottom_of_the_road()
    {
        using var f = new Fixture(1);
        var laid = f.World.Run(() => f.Maker.Layout(Schemes(5), FightData.SpawnSide.Bottom, mapID: 0, lines: 2));
        // Five squads in two lines make three to the first line and two to the second. Squads in a
        // line are 10 apart along Z, and the second line stands 5 further out, at X 80 after 75.
        Assert.Equal(new[] { new Vector2(75, 25), new Vector2(75, 15), new Vector2(75, 5), new Vector2(80, 25), new Vector2(80, 15) },
            laid.Select(s => s.Position));
    }

    [Fact]
    public void A_line_holds_six_squads_at_most_and_lines_run_away_from_the_centre_on_both_sides()
    {
        using var f = new Fixture(1);
        var bottom = f.World.Run(() => f.Maker.Layout(Schemes(7), FightData.SpawnSide.Bottom, mapID: 2, lines: 1));
        Assert.Equal(new Vector2(83, -60), bottom[5].Position);
        // One line was asked for, but the seventh squad starts another: the first line ends at Z
        // -60, and this one begins again at Z -10, 5 further from the centre.
        Assert.Equal(new Vector2(88, -10), bottom[6].Position);
        var top = f.World.Run(() => f.Maker.Layout(Schemes(7), FightData.SpawnSide.Top, mapID: 1, lines: 1));
        Assert.Equal(new Vector2(-80, 25), top[6].Position);
        var nowhere = f.World.Run(() => f.Maker.Layout(Schemes(2), FightData.SpawnSide.Top, mapID: 7, lines: 1));
        Assert.Equal(new Vector2(0, -10), nowhere[1].Position);
    }

    [Theory]
    [InlineData(FightData.Fraction.Rome)]
    [InlineData(FightData.Fraction.Sparta)]
    [InlineData(FightData.Fraction.Barbarians)]
    public void An_army_never_costs_more_than_its_budget_and_stops_when_nothing_fits(FightData.Fraction fraction)
    {
        for (int seed = 0; seed < 40; seed++)
        {
            using var f = new Fixture(seed);
            // Budgets run from 3 to 20, and forty seeds try each of them at least twice.
            int budget = 3 + seed % 18;
            var army = f.World.Run(() => f.Maker.CreateArmy(budget, fraction, FightData.SpawnSide.Top));
            var kinds = f.Fight.AllFractionSquads(fraction);
            // Single throws when a squad's kind is not in this fraction's list, so the sum also
            // proves that no foreign squad was bought.
            int spent = army.Sum(s => kinds.Single(k => k.SquadID == s.SquadID).Cost);
            Assert.InRange(spent, 1, budget);
            // Whatever is left buys nothing of this fraction.
            Assert.True(budget - spent < kinds.Min(k => k.Cost), $"seed {seed}: {budget - spent} flags left unspent");
        }
    }

    [Fact]
    public void No_budget_or_nothing_affordable_gives_an_empty_army()
    {
        using var f = new Fixture(2);
        Assert.Empty(f.World.Run(() => f.Maker.CreateArmy(0, FightData.Fraction.Rome, FightData.SpawnSide.Bottom)));
        Assert.Empty(f.World.Run(() => f.Maker.CreateArmy(-3, FightData.Fraction.Rome, FightData.SpawnSide.Bottom)));
        // No squad of the catalogue costs a single flag.
        Assert.Empty(f.World.Run(() => f.Maker.CreateArmy(1, FightData.Fraction.Sparta, FightData.SpawnSide.Bottom)));
    }
}
