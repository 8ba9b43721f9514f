/*
 * Feeds raw names to PlayerNameRule.Normalize and checks the name that is kept, with null standing
 * for a refusal.
 */
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Client.Tests;

public sealed class PlayerNameRuleTests
{
    [Theory]
    [InlineData("Marcus", "Marcus")]
    [InlineData("  Marcus Aurelius\u00A0", "Marcus Aurelius")]
    [InlineData("Λεωνίδας", "Λεωνίδας")]
    [InlineData("武田信玄", "武田信玄")]
    [InlineData("𝔐𝔞𝔯𝔠𝔲𝔰", "𝔐𝔞𝔯𝔠𝔲𝔰")]
    [InlineData("", null)]
    [InlineData(" \t ", null)]
    [InlineData("\u3000", null)]
    [InlineData("Mar\u200Bcus", null)]    // zero-width space
    [InlineData("\u202Esucram", null)]    // right-to-left override
    [InlineData("a\u2067b", null)]        // right-to-left isolate
    [InlineData("\u200F", null)]          // right-to-left mark
    [InlineData("\u3164\u3164", null)]    // Hangul fillers draw as blanks
    [InlineData("a\u2028b", null)]        // line separator
    [InlineData("a\tb", null)]
    [InlineData("a\u001b[31mb", null)]
    [InlineData("a\uE000", null)]         // private use
    [InlineData("twenty-one characters", null)]
    public void ANameIsTrimmedAndNothingInItHidesOrTurnsText(string raw, string? kept)
    {
        Assert.Equal(kept, PlayerNameRule.Normalize(raw, out var problem));
        Assert.Equal(kept is null, problem.Length > 0);
    }
}
