/*
 * Tests the conversions between soldier colours, their text and their drawn values, plus the
 * random pick. Colours are walked by number from 0 to Count - 1, so the enum values must stay
 * contiguous.
 */
using System.Numerics;
using Korvas.Game.Content;
using static Korvas.Game.Content.SoldierColorList;

namespace Korvas.Game.Tests.Data;

public class SoldierColorListTests
{
    /// <summary>
    /// Matching is exact: no trimming and no change of case. The "7" case matters because
    /// Enum.TryParse would accept digits as a colour number.
    /// </summary>
    [Theory]
    [InlineData("lightblue", SoldierColor.Lightblue)]
    [InlineData("gray", SoldierColor.Gray)]
    [InlineData("Blue", SoldierColor.Red)]
    [InlineData("", SoldierColor.Red)]
    [InlineData(null, SoldierColor.Red)]
    [InlineData(" green", SoldierColor.Red)]
    [InlineData("7", SoldierColor.Red)]
    public void Text_is_read_exactly_and_anything_else_is_red(string? text, SoldierColor expected) =>
        Assert.Equal(expected, FetchSoldierColor(text));

    [Fact]
    public void Every_colour_round_trips_through_its_text_and_outsiders_have_none()
    {
        for (int i = 0; i < Count; i++) Assert.Equal((SoldierColor)i, FetchSoldierColor(ColorInString((SoldierColor)i)));
        Assert.Equal("lightblue", ColorInString(SoldierColor.Lightblue));
        Assert.Equal("", ColorInString((SoldierColor)8));
        // TryParse reports failure, which FetchSoldierColor hides by returning Red.
        Assert.False(TryParse("Red", out _));
    }

    [Fact]
    public void Palette_values_and_black_outside_it()
    {
        Assert.Equal(new Vector4(150 / 255f, 0, 0, 1), SoldierColorToColor(SoldierColor.Red));
        Assert.Equal(new Vector4(70 / 255f, 90 / 255f, 70 / 255f, 1), SoldierColorToColor(SoldierColor.Blue, darkVariant: true));
        // A value outside the palette gives opaque black instead of an index error.
        Assert.Equal(new Vector4(0, 0, 0, 1), SoldierColorToColor((SoldierColor)(-1)));
    }

    [Fact]
    public void Random_colour_avoids_the_exception_and_reaches_all_the_others()
    {
        // The fixed seed makes the 500 draws repeatable. Purple is number 6, so the other seven
        // must all appear and 6 must not.
        var rng = new Random(11);
        var seen = new HashSet<SoldierColor>();
        for (int i = 0; i < 500; i++) seen.Add(GetRandomColor(rng, SoldierColor.Purple));
        Assert.Equal(Enumerable.Range(0, 8).Where(i => i != 6).Select(i => (SoldierColor)i), seen.Order());
        Assert.Equal(8, Enumerable.Range(0, 500).Select(_ => GetRandomColor(rng)).Distinct().Count());
    }
}
