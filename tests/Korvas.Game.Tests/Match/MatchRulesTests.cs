/*
 * Checks match rules that need neither a host nor a network, as tables of plain values: who wins
 * on given squad counts, which match parameters are legal, what a map id reads as, and which room
 * names count as rematch rooms. CheckGameParams is first pinned row by row and then judges 2000
 * results of Draw, so a changed range has to be changed in both.
 */
using Korvas.Game.Content;
using Korvas.Game.Match;

namespace Korvas.Game.Tests.Match;

public class MatchRulesTests
{
    /// <summary>
    /// The result is a player id, and null means the fight goes on. With counts 0 and 0 and changed
    /// 1, player 1's counter fell last, so player 0 was out first and 1 wins.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0, null)]
    [InlineData(0, 2, 0, 1)]
    [InlineData(4, 0, 1, 0)]
    // Both empty: the side whose counter did not just change was empty first.
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 0, 1, 1)]
    public void The_side_that_loses_its_last_squad_loses(int p0, int p1, int changed, int? winner) =>
        Assert.Equal(winner, MatchRules.Winner(p0, p1, changed));

    /// <summary>
    /// Sizes 3 to 20 and maps 0 to 3 pass, and the two sides must differ. Each refused row breaks a
    /// single rule, so the text found can't stem from another one.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, 1, 0, 1, null)]
    [InlineData(20, 2, 2, 0, 1, 0, null)]
    [InlineData(2, 0, 0, 0, 0, 1, "battle size 2")]
    [InlineData(21, 0, 0, 0, 0, 1, "battle size 21")]
    [InlineData(10, 3, 0, 0, 0, 1, null)]
    [InlineData(10, 4, 0, 0, 0, 1, "map id 4")]
    [InlineData(10, -1, 0, 0, 0, 1, "map id -1")]
    [InlineData(10, 1, 3, 0, 0, 1, "fractions")]
    [InlineData(10, 1, 0, 0, 2, 1, "sides")]
    [InlineData(10, 1, 0, 0, 1, 1, "same side")]
    public void Game_parameters_out_of_range_are_named(int size, int map, int f0, int f1, int s0, int s1, string? problem)
    {
        var why = MatchRules.CheckGameParams(size, map, f0, f1, s0, s1);
        if (problem is null) Assert.Null(why);
        else Assert.Contains(problem, why);
    }

    [Fact]
    public void Draws_stay_in_range_and_cover_every_value()
    {
        var rng = new Random(5);
        var sizes = new HashSet<int>();
        var maps = new HashSet<int>();
        var fractions = new HashSet<(FightData.Fraction, FightData.Fraction)>();
        for (int i = 0; i < 2000; i++)
        {
            var p = MatchRules.Draw(rng);
            Assert.Null(MatchRules.CheckGameParams(p.BattleSize, p.MapID, (int)p.Player0Fraction, (int)p.Player1Fraction, (int)p.Player0Side, (int)p.Player1Side));
            sizes.Add(p.BattleSize);
            maps.Add(p.MapID);
            fractions.Add((p.Player0Fraction, p.Player1Fraction));
        }
        // Range takes a start and a count, so 3 and 18 mean 3 to 20. The fixed seed keeps the
        // outcome the same on every run.
        Assert.Equal(Enumerable.Range(3, 18), sizes.Order());
        Assert.Equal(new[] { 0, 1, 2, 3 }, maps.Order());
        Assert.Equal(9, fractions.Count); // two separate draws
    }

    [Theory]
    [InlineData(0, LevelManager.Map.Road, "Road")]
    [InlineData(1, LevelManager.Map.OldCastle, "Old Castle")]
    [InlineData(2, LevelManager.Map.Fermopyle, "Thermopylae")]
    [InlineData(3, LevelManager.Map.Hillfort, "Hill Fort")]
    [InlineData(4, LevelManager.Map.Road, "")]
    [InlineData(-1, LevelManager.Map.Road, "")]
    public void Map_ids_outside_the_catalogue_read_as_road_but_have_no_name(int id, LevelManager.Map map, string name)
    {
        Assert.Equal(map, LevelManager.GetMapByID(id));
        Assert.Equal(name, LevelManager.MapNameByID(id));
    }

    /// <summary>
    /// The accepted name has 32 lower-case hex digits after the prefix; the refused rows include 31
    /// digits, 33 digits, a capital and a plus sign.
    /// </summary>
    [Theory]
    [InlineData("rematch_0123456789abcdef0123456789abcdef", true)]
    [InlineData("rematch_1999", false)]
    [InlineData("rematch_0123456789ABCDEF0123456789abcdef", false)]
    [InlineData("rematch_0123456789abcdef0123456789abcde", false)]
    [InlineData("rematch_0123456789abcdef0123456789abcdef0", false)]
    [InlineData("rematch_0123456789abcdef0123456789abcde+", false)]
    [InlineData("fast_0123456789abcdef0123456789abcdef", false)]
    [InlineData("REMATCH_5", false)]
    [InlineData("friend", false)]
    public void Only_rematch_rooms_drawn_by_the_master_are_accepted(string name, bool ok) =>
        Assert.Equal(ok, MainGameManager.IsRematchRoomName(name));
}
