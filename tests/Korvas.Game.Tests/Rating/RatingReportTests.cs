using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Game.Tests.Backend;
using static Korvas.Game.Tests.Backend.FakeBackend;

namespace Korvas.Game.Tests.Rating;

/// <summary>A peer's report of the winner: a call lost on the way is sent again, a refusal is not.</summary>
public sealed class RatingReportTests
{
    [Theory]
    [InlineData(2, true, 3)]   // the backend unreachable twice: the third call gets through
    [InlineData(9, true, 4)]   // still unreachable after the last retry: given up (the claim's grace time or the fight's expiry decides)
    [InlineData(0, false, 1)]  // refused: a repeat would be refused again
    public void A_report_lost_on_the_way_is_sent_again(int failures, bool unreachable, int calls)
    {
        using var f = new GameFixture();
        f.SignIn();
        var left = failures;
        f.Backend.FunctionAnswer = (name, _) => name != FunctionsManager.RatingFightFinishName ? Map(("result", true))
            : unreachable && left-- > 0 ? throw new BackendException(BackendErrorKind.Unavailable, "offline")
            : Map(("result", unreachable), ("code", 124L));
        f.Await(() => f.Get<RatingFightController>().ReportWinner("fight-7", 1));
        var sent = f.Backend.Calls.Where(c => c.Name == FunctionsManager.RatingFightFinishName).ToList();
        Assert.Equal(calls, sent.Count);
        Assert.All(sent, c => Assert.Equal(("fight-7", (object?)1), ((string)c.Args["rating_fight_id"]!, c.Args["winner_id"])));
    }
}
