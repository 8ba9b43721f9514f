/*
 * Steps a countdown coroutine at 60 steps a second and checks the text, scale and canvas it shows
 * and when its callback runs. Both tests take a fresh world from one helper, which sets the start
 * value before the routine is started inside World.Run, and count callbacks in a captured local.
 */
using Korvas.Engine;
using Korvas.Game.Match;

namespace Korvas.Game.Tests.Match;

public class CountdownManagerTests
{
    private static (World, CountdownManager) Make(float from)
    {
        var w = new World(new WorldOptions { ThrowOnError = true });
        var c = w.Run(() => w.CreateObject("countdown").AddComponent<CountdownManager>());
        c.CountdownFrom = from;
        return (w, c);
    }

    [Fact]
    public void Counts_whole_seconds_with_the_initial_text_then_hides_and_calls_back()
    {
        var (w, c) = Make(3);
        using var _ = w;
        c.LabelText = " s";
        c.CountdownCurve = t => t - 0.5f; // negative in the second half: scale is left alone
        int calls = 0;
        var seen = new List<string>();
        w.Run(() => c.StartRoutine(c.Countdown(() => calls++, withScaleAnimation: true)));
        // 240 steps are four seconds for a count of three, so a countdown that never ends fails
        // the asserts below instead of looping forever.
        for (int i = 0; i < 60 * 4 && calls == 0; i++)
        {
            w.Step(1 / 60.0);
            // Only changes are recorded, and the step that ends the count is sampled too, so a "0
            // s" at the end would show up as a fourth entry.
            if (seen.Count == 0 || seen[^1] != c.LabelText) seen.Add(c.LabelText);
            if (calls == 0) Assert.True(c.CanvasShown);
            Assert.InRange(c.LabelScale, 0f, 0.5f);
        }
        Assert.Equal(new[] { "3 s", "2 s", "1 s" }, seen);
        Assert.Equal(1, calls);
        Assert.False(c.CanvasShown);
        Assert.InRange(w.Time.Time, 2.99, 3.1);
        Assert.Equal(" s", c.InitialText);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void Nothing_to_count_hides_and_calls_back_on_the_first_frame(float from)
    {
        var (w, c) = Make(from);
        using var _ = w;
        int calls = 0;
        w.Run(() => c.StartRoutine(c.Countdown(() => calls++, false)));
        // No Step has run yet, so the routine must reach its end inside StartRoutine itself.
        Assert.Equal(1, calls);
        Assert.False(c.CanvasShown);
        Assert.False(c.IsRunning);
    }
}
