using System.Numerics;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Squads;

public class SquadFormationTests
{
    [Theory]
    // soldiers, columns, index, column, row, dx, dz  (gap 1)
    [InlineData(16, 8, 0, 0, 1, -3.5f, 0.5f)]
    [InlineData(16, 8, 7, 7, 1, 3.5f, 0.5f)]
    [InlineData(16, 8, 8, 0, -1, -3.5f, -0.5f)]
    [InlineData(15, 4, 3, 3, 2, 1.5f, 1.5f)]
    [InlineData(15, 4, 4, 0, 1, -1.5f, 0.5f)]
    [InlineData(15, 4, 11, 3, -1, 1.5f, -0.5f)]
    [InlineData(15, 4, 14, 2, -2, 0.5f, -1.5f)]
    [InlineData(12, 4, 0, 0, 1, -1.5f, 1f)]
    [InlineData(12, 4, 5, 1, 0, -0.5f, 0f)]
    [InlineData(12, 4, 11, 3, -1, 1.5f, -1f)]
    // one row: every index stands in row 0, even an index past the end
    [InlineData(3, 8, 6, 6, 0, 2.5f, 0f)]
    // an index beyond the last row stands behind it by the same rule
    [InlineData(12, 4, 12, 0, -2, -1.5f, -2f)]
    public void Slots_follow_the_grid(int n, int columns, int index, int x, int y, float dx, float dz)
    {
        Assert.Equal((x, y), SquadFormation.Slot(index, n, columns));
        var off = SquadFormation.LocalOffset(index, n, columns, 1f);
        Assert.Equal(dx, off.X, 4);
        Assert.Equal(dz, off.Y, 4);
    }

    [Fact]
    public void Odd_column_counts_sit_half_a_gap_to_the_right_and_offsets_scale_with_the_gap()
    {
        var xs = Enumerable.Range(0, 5).Select(i => SquadFormation.LocalOffset(i, 5, 5, 0.8f).X).ToArray();
        Assert.Equal(new[] { -1.2f, -0.4f, 0.4f, 1.2f, 2.0f }, xs.Select(v => MathF.Round(v, 4)).ToArray());
    }

    [Theory]
    [InlineData(0f, 1f, 2f, 1f, 0f, 2f)]     // facing +Z: local and world agree
    [InlineData(90f, 1f, 2f, 2f, 0f, -1f)]   // facing +X: (dx, dz) lies at (dz, 0, -dx)
    [InlineData(-90f, 1f, 2f, -2f, 0f, 1f)]
    [InlineData(180f, 1f, 2f, -1f, 0f, -2f)]
    public void World_offset_turns_with_the_heading(float gamma, float dx, float dz, float wx, float wy, float wz)
    {
        var w = SquadFormation.WorldOffset(dx, dz, gamma);
        Assert.Equal(wx, w.X, 4);
        Assert.Equal(wy, w.Y, 4);
        Assert.Equal(wz, w.Z, 4);
    }

    [Theory]
    [InlineData(2f, 8, 30, 18f, 10f)]
    [InlineData(1f, 8, 16, 10f, 4f)]
    [InlineData(0.8f, 4, 13, 5.2f, 5.2f)]
    public void Region_size_is_one_gap_per_column_and_row_plus_a_margin(float gap, int columns, int n, float x, float y)
    {
        var size = SquadFormation.RegionSize(gap, columns, n);
        Assert.Equal(x, size.X, 4);
        Assert.Equal(y, size.Y, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    public void Gamma_is_the_yaw_positive_toward_plus_x(float x, float y, float z, float gamma) =>
        Assert.Equal(gamma, SquadFormation.Gamma(new Vector3(x, y, z)), 3);

    [Fact]
    public void Bad_widths_and_indices_do_not_crash()
    {
        // a zero width reads as one column, a negative index as the first slot
        Assert.Equal((0, 2), SquadFormation.Slot(-3, 4, 0));
        Assert.True(float.IsFinite(SquadFormation.LocalOffset(5, 0, 0, 1f).X));
        Assert.Equal(0, SquadFormation.Rows(0, 4));
    }
}
