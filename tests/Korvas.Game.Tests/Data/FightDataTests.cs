/*
 * Tests the squad rules behind FightData: formation sizes, building squads and shop groups from a
 * catalogue, icons and flags, shuffling, and the authored catalogue itself. Most tests pass a few
 * Kind entries to Create, which returns a world and a FightData reading just those entries, then
 * query it and dispose the world. Code that looks up the current world has to go through
 * world.Run, as the place-size, shuffle and Instance tests do. The last two tests load the real
 * catalogue, so editing that content can break them.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Content;
using static Korvas.Game.Content.FightData;
using static Korvas.Game.Tests.Data.FightDataFixture;

namespace Korvas.Game.Tests.Data;

public class FightDataTests
{
    /// <summary>
    /// The cast value 7 is not a declared gap and gets 1.0, the same as Middle, so an unknown
    /// number neither throws nor gives zero.
    /// </summary>
    [Theory]
    [InlineData(SoldierGap.Small, 0.8f)]
    [InlineData(SoldierGap.Middle, 1.0f)]
    [InlineData(SoldierGap.Big, 2.0f)]
    [InlineData((SoldierGap)7, 1.0f)]
    public void Gap_sizes_in_metres(SoldierGap gap, float metres) => Assert.Equal(metres, GetGapSize(gap));

    /// <summary>
    /// These numbers are pinned because they are exchanged outside the code: reordering or
    /// inserting a member would compile but change what a stored or sent number means.
    /// </summary>
    [Fact]
    public void Enumerations_keep_their_wire_numbers()
    {
        Assert.Equal(new[] { 0, 1, 2 }, new[] { (int)Fraction.Rome, (int)Fraction.Sparta, (int)Fraction.Barbarians });
        Assert.Equal(new[] { 0, 1, 2 }, new[] { (int)SoldierType.Swordsman, (int)SoldierType.Archer, (int)SoldierType.Horseman });
        Assert.Equal(new[] { 0, 1 }, new[] { (int)SpawnSide.Bottom, (int)SpawnSide.Top });
        Assert.Equal(new[] { 0, 1, 2 }, new[] { (int)SoldierGap.Small, (int)SoldierGap.Middle, (int)SoldierGap.Big });
    }

    [Fact]
    public void Place_size_has_a_free_cell_on_every_side_and_rounds_rows_up()
    {
        // Width is columns plus 2 and depth is rows plus 2. 16 soldiers in 8 columns make 2 rows,
        // so 10 by 4; 30 soldiers make 3.75 rows, rounded up to 4, so 10 by 6.
        var (world, _) = Create(
            Kind(101, Fraction.Rome, SoldierType.Swordsman, 1, 2, soldiers: 16, columns: 8),
            Kind(102, Fraction.Rome, SoldierType.Swordsman, 2, 4, soldiers: 30, columns: 8));
        // The world comes out of a deconstructed tuple, which a using declaration can't take,
        // hence the block form.
        using (world)
        {
            Assert.Equal(new Vector2(10, 4), world.Run(() => SquadCalculations.CalculateSquadPlaceSize(101)));
            Assert.Equal(new Vector2(10, 6), world.Run(() => SquadCalculations.CalculateSquadPlaceSize(102)));
        }
    }

    [Fact]
    public void SquadMaker_copies_the_entry_and_refuses_an_unknown_id()
    {
        var kind = Kind(322, Fraction.Barbarians, SoldierType.Archer, 2, 4, soldiers: 32, columns: 16, name: "Long\\nbows");
        var (world, fight) = Create(kind);
        using (world)
        {
            var d = fight.SquadMaker(322);
            // The name is expected with its backslash and n still as two characters, so SquadMaker
            // must not turn them into a line break.
            Assert.Equal((Fraction.Barbarians, SoldierType.Archer, "Long\\nbows", "visible 322", "far", 32, 16, "soldier_test"),
                (d.Fraction, d.SoldierType, d.SquadName, d.VisibleName, d.CombatType, d.SoldierNumber, d.DefaultColumns, d.SoldierTemplate));
            Assert.Equal((2f, 3f, 0.5f, 0.6f), (d.SoldierSpeed, d.CloseCombatMoving, d.CloseDefence, d.ArrowHitProbability));
            // Each call builds a new object, so a caller that changes its squad data does not
            // alter what the next caller gets.
            Assert.NotSame(d, fight.SquadMaker(322));

            // An unknown id throws instead of returning null, and the message must carry the id so
            // that a bad catalogue reference can be traced.
            var e = Assert.Throws<KeyNotFoundException>(() => fight.SquadMaker(999));
            Assert.Contains("999", e.Message);
        }
    }

    [Fact]
    public void GroupsMaker_offers_only_the_open_level_cheapest_first_and_always_three_groups()
    {
        // Id 122 appears twice on purpose, with prices 6 and 4 in that order, so the result shows
        // both sorting by price and that duplicates are kept. Entry 121 has the wrong level and
        // 222 the wrong fraction for the query below.
        var (world, fight) = Create(
            Kind(121, Fraction.Rome, SoldierType.Archer, 1, 3),
            Kind(122, Fraction.Rome, SoldierType.Archer, 2, 6, soldiers: 32),
            Kind(101, Fraction.Rome, SoldierType.Swordsman, 1, 2),
            Kind(222, Fraction.Sparta, SoldierType.Archer, 2, 5, soldiers: 32),
            Kind(122, Fraction.Rome, SoldierType.Archer, 2, 4, soldiers: 32, name: "cheaper"));
        using (world)
        {
            // The callback gives the open level for a fraction and soldier type. Here it is 2 for
            // archers and 1 for the rest, and a squad is offered when its level equals that
            // number, so the level 1 archers are left out.
            var groups = fight.GroupsMaker(Fraction.Rome, (f, t) => t == SoldierType.Archer ? 2 : 1);

            Assert.Equal(new[] { "SWORDSMAN", "ARCHERS", "CAVALRY" }, groups.Select(g => g.GroupName));
            Assert.Equal(new[] { 101 }, groups[0].Squads.Select(s => s.SquadID));
            Assert.Equal(new[] { ("cheaper", 4), ("kind 122", 6) }, groups[1].Squads.Select(s => (s.SquadName, s.SquadPrice)));
            // Cavalry has no entries but its group is still present, which lets callers index
            // groups by soldier type without checking the count.
            Assert.Empty(groups[2].Squads);
            Assert.All(groups[1].Squads, s => Assert.Equal((SoldierType.Archer, 32), (s.SoldierType, s.SoldiersNumber)));
        }
    }

    [Fact]
    public void GroupsMaker_reads_the_players_soldier_data_and_defaults_to_level_1()
    {
        var (world, fight) = Create(
            Kind(121, Fraction.Rome, SoldierType.Archer, 1, 3),
            Kind(122, Fraction.Rome, SoldierType.Archer, 2, 5, soldiers: 32));
        using (world)
        {
            // Without a callback the level comes from the world's SoldiersData. None exists yet,
            // so level 1 applies; index 1 is the archers group.
            Assert.Equal(new[] { 121 }, fight.GroupsMaker(Fraction.Rome)[1].Squads.Select(s => s.SquadID));
            // A fresh SoldiersData has received no document and holds level 1 for its entries, so
            // the offer must stay the same once the component exists.
            world.Run(() => world.CreateObject("soldiers").AddComponent<SoldiersData>());
            Assert.Equal(new[] { 121 }, fight.GroupsMaker(Fraction.Rome)[1].Squads.Select(s => s.SquadID));
        }
    }

    [Fact]
    public void AllFractionSquads_keeps_catalogue_order_and_icons_fall_back_to_rome()
    {
        // The level 3 squad stands before the level 1 one, so sorting by id, level or price would
        // be told apart from catalogue order only by keeping these entries as they are: 203 costs
        // 8 and 231 costs 3.
        var (world, fight) = Create(
            Kind(203, Fraction.Sparta, SoldierType.Swordsman, 3, 8, soldiers: 64),
            Kind(101, Fraction.Rome, SoldierType.Swordsman, 1, 2),
            Kind(231, Fraction.Sparta, SoldierType.Horseman, 1, 3, soldiers: 8));
        using (world)
        {
            Assert.Equal(new[] { 203, 231 }, fight.AllFractionSquads(Fraction.Sparta).Select(s => s.SquadID));
            Assert.Empty(fight.AllFractionSquads(Fraction.Barbarians));
            Assert.Equal("emblem_sparta", fight.GetIconForFraction(Fraction.Sparta));
            // 9 is no declared fraction, and the lookup falls back to the Rome emblem rather than
            // returning null.
            Assert.Equal("emblem_rome", fight.GetIconForFraction((Fraction)9));
        }
    }

    [Theory]
    [InlineData(122, "Flag_archer_32")]
    [InlineData(331, "flag_horsemen_8")]
    [InlineData(203, "Flag_sword_64")]
    [InlineData(124, null)]
    [InlineData(21, null)]
    public void Flag_picture_comes_from_the_last_two_digits(int id, string? flag)
    {
        // The catalogue is empty here, so the flag name must come from the id alone: 122 ends in
        // 22 and 331 in 31. An id without a matching flag, such as 124, gives null.
        var (world, fight) = Create();
        using (world) Assert.Equal(flag, fight.GetFlagForSquad(id));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffle_of_a_tiny_list_draws_nothing(int count)
    {
        // CountingRandom counts its draws. Zero or one element must not advance the generator,
        // since an extra draw would shift later random results in a seeded world.
        var rng = new CountingRandom(1);
        var list = Enumerable.Range(7, count).ToList();
        list.Shuffle(rng);
        Assert.Equal(Enumerable.Range(7, count), list);
        Assert.Equal(0, rng.Draws);
    }

    [Fact]
    public void Shuffle_permutes_with_one_draw_per_swap_and_uses_the_worlds_generator()
    {
        var rng = new CountingRandom(3);
        var list = Enumerable.Range(0, 10).ToList();
        list.Shuffle(rng);
        // Ten elements need nine swaps, as the last remaining element has nowhere to go.
        Assert.Equal(9, rng.Draws);
        Assert.Equal(Enumerable.Range(0, 10), list.Order());

        // Two worlds with the same seed must produce the same order, which proves that the
        // overload without an argument draws from the current world's generator.
        using var a = new World(new WorldOptions { Seed = 5 });
        using var b = new World(new WorldOptions { Seed = 5 });
        var la = Enumerable.Range(0, 20).ToList();
        var lb = Enumerable.Range(0, 20).ToList();
        a.Run(() => la.Shuffle());
        b.Run(() => lb.Shuffle());
        Assert.Equal(la, lb);
        // Outside world.Run there is no current world to draw from. Two elements are used because
        // a shorter list needs no draw at all.
        Assert.Throws<InvalidOperationException>(() => new List<int> { 1, 2 }.Shuffle());
    }

    [Fact]
    public void The_authored_catalogue_has_every_kind_and_fields_an_army_from_3_to_20_flags()
    {
        var squads = SquadCatalogueLoader.Load(new ContentPaths().SquadCatalogue);

        // 3 fractions times 3 soldier types times 3 levels give 27, and the loop below checks that
        // each combination has levels 1, 2 and 3 exactly once.
        Assert.Equal(27, squads.Count);
        foreach (var f in Enum.GetValues<Fraction>())
        {
            foreach (var t in Enum.GetValues<SoldierType>())
                Assert.Equal(new[] { 1, 2, 3 }, squads.Where(s => s.SquadFraction == f && s.SoldierType == t).Select(s => s.SquadLevel).Order());
            var level1 = squads.Where(s => s.SquadFraction == f && s.SquadLevel == 1).ToList();
            // The smallest battle has 3 flags; a 20-flag battle should hold several squads.
            Assert.True(level1.Min(s => s.Cost) <= 3, $"{f}: no level-1 squad for a 3-flag battle");
            // This is integer division, so the dearest level 1 squad may cost at most 5: 20 / 5 is
            // 4, while 20 / 6 is 3 and fails.
            Assert.True(20 / level1.Max(s => s.Cost) >= 4, $"{f}: a 20-flag battle fields too few level-1 squads");
        }
    }

    [Fact]
    public void FightData_reads_the_authored_catalogue_from_the_worlds_content_folder()
    {
        using var world = new World(new WorldOptions { ThrowOnError = true });
        // The content folder is registered before the component is added, so that FightData finds
        // it when it loads its catalogue.
        world.Singletons.Set(new ContentPaths(Path.Combine(AppContext.BaseDirectory, "content")));
        var fight = world.Run(() => world.CreateObject("fight").AddComponent<FightData>());
        Assert.Equal(27, fight.SquadsData.Count);
        // Instance resolves through the current world: inside Run it is this world's component,
        // outside it is null.
        Assert.Same(fight, world.Run(() => FightData.Instance));
        Assert.Null(FightData.Instance);
    }
}
