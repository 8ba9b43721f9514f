/*
 * Checks that PlayerGold groups digits by three and keeps the minus sign, including int.MinValue,
 * whose magnitude does not fit an int.
 */
using Korvas.Game.Services;

namespace Korvas.Game.Tests.Data;

public class GoldFormatTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1 000")]
    [InlineData(1234567, "1 234 567")]
    [InlineData(-1234, "-1 234")]
    [InlineData(int.MinValue, "-2 147 483 648")]
    public void Gold_is_grouped_by_three_with_single_spaces(int value, string shown) =>
        Assert.Equal(shown, PlayerGold.GoldValueFormatted(value));
}
