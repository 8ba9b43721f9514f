using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Squads;

public class SlotRefillTests
{
    private static int[] SquadWithout(int count, params int[] missing) =>
        Enumerable.Range(0, count).Where(i => !missing.Contains(i)).ToArray();

    [Fact]
    public void The_slot_is_refilled_from_behind_column_by_column()
    {
        // 24 in 8 columns, the man at 2 died: 10 takes 2, then 18 takes 10.
        var idx = SquadWithout(24, 2);
        int moves = SlotRefill.Refill(idx, 8, 2);
        Assert.Equal(2, moves);
        Assert.Contains(2, idx);
        Assert.Contains(10, idx);
        Assert.DoesNotContain(18, idx);
        Assert.Equal(idx.Length, idx.Distinct().Count());
    }

    [Theory]
    // with 10 empty, the row behind is tried 11, 9, 12, 8 ... : the first held one takes 2
    [InlineData(new[] { 10 }, 11)]
    [InlineData(new[] { 10, 11 }, 9)]
    [InlineData(new[] { 10, 11, 9 }, 12)]
    [InlineData(new[] { 10, 11, 9, 12 }, 8)]
    [InlineData(new[] { 8, 9, 10, 11, 12, 13, 14 }, 15)]
    public void Neighbours_of_the_slot_behind_are_tried_in_order(int[] empty, int expectedDonor)
    {
        var idx = SquadWithout(16, empty.Append(2).ToArray());
        int donor = Array.IndexOf(idx, expectedDonor);
        SlotRefill.Refill(idx, 8, 2);
        Assert.Equal(2, idx[donor]);
    }

    [Fact]
    public void After_a_side_donor_the_search_goes_on_behind_the_slot_behind()
    {
        // 24 in 8: 10 is empty, so 11 takes 2; the search continues behind slot 10, so 18 takes 10.
        var idx = SquadWithout(24, 2, 10);
        int from11 = Array.IndexOf(idx, 11), from18 = Array.IndexOf(idx, 18);
        SlotRefill.Refill(idx, 8, 2);
        Assert.Equal(2, idx[from11]);
        Assert.Equal(10, idx[from18]);
        Assert.DoesNotContain(11, idx);
    }

    [Fact]
    public void Only_the_row_behind_is_searched()
    {
        // 8 columns, slot 7 dies, 15 is empty: 16 is in the next row and must not be taken; 14 is.
        var idx = SquadWithout(24, 7, 15);
        int from14 = Array.IndexOf(idx, 14), from16 = Array.IndexOf(idx, 16);
        SlotRefill.Refill(idx, 8, 7);
        Assert.Equal(7, idx[from14]);
        Assert.Equal(16, idx[from16]);
    }

    [Fact]
    public void A_rear_death_or_an_empty_squad_moves_nobody()
    {
        var idx = SquadWithout(16, 12);
        Assert.Equal(0, SlotRefill.Refill(idx, 8, 12));
        Assert.Equal(0, SlotRefill.Refill(Array.Empty<int>(), 8, 0));
        Assert.Equal(0, SlotRefill.Refill(idx, 0, 0));
    }
}
