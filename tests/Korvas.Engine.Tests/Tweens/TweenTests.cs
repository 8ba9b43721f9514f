/*
 * Exercises tweens, the timed changes of alpha, colour and position, against a real world that is
 * stepped by hand. The constructor builds a canvas with a group and a panel, and xUnit makes a new
 * instance per test, so no tween carries over. Tests start a tween, step the world by known times,
 * then read the value, the tween's state and a callback counter.
 */
using System.Numerics;
using Korvas.Engine.Tweens;
using Korvas.Engine.UI;

namespace Korvas.Engine.Tests.Tweens;

public class TweenTests : IDisposable
{
    /// <summary>
    /// Errors throw here, so a fault inside a step fails the test; the test of a failing tween
    /// builds its own world without this option.
    /// </summary>
    private readonly World world = new(new WorldOptions { ThrowOnError = true });
    private readonly CanvasGroup group;
    private readonly RectTransform rect;

    public TweenTests()
    {
        var canvas = Canvas.Create(world, "screen");
        group = world.Run(() => canvas.SceneObject.AddComponent<CanvasGroup>());
        rect = RectTransform.Create(world, "panel", canvas.RectTransform);
        world.Step(1 / 60.0);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_fade_reaches_its_target_in_game_time_and_calls_back_once()
    {
        int done = 0;
        var t = group.FadeTo(0, 0.25f, onComplete: () => done++);
        // Starting a timed tween leaves the value alone; it first moves when the world steps.
        Assert.Equal(1f, group.Alpha);
        world.Step(0.125);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.True(t.IsRunning);
        world.Step(0.125);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, done);
        Assert.True(t.IsCompleted);
        world.Step(1);
        Assert.Equal(1, done);
        Assert.Equal(0, TweenRunner.Of(world).Count);
    }

    [Fact]
    public void Easing_shapes_the_way_and_moves_and_text_fades_use_it()
    {
        var label = world.Run(() => RectTransform.Create(world, "label", rect).SceneObject.AddComponent<Text>());
        label.Color = label.Color.WithAlpha(0);
        Func<float, float> quad = p => p * p;
        label.FadeTo(1, 1, quad);
        // Halfway in time the curve gives 0.5 * 0.5 = 0.25, hence alpha 0.25 and position (25,
        // -10).
        rect.MoveTo(new Vector2(100, -40), 1, quad);
        world.Step(0.5);
        Assert.Equal(0.25f, label.Color.A, 3);
        Assert.Equal(25f, rect.AnchoredPosition.X, 3);
        Assert.Equal(-10f, rect.AnchoredPosition.Y, 3);
        world.Step(0.5);
        Assert.Equal(1f, label.Color.A);
        Assert.Equal(new Vector2(100, -40), rect.AnchoredPosition);
    }

    [Fact]
    public void Cancelled_replaced_and_orphaned_tweens_never_call_back()
    {
        // Callbacks add 1, 10 or 100, so the sum tells which of them ran.
        int calls = 0;
        var t = group.FadeTo(0, 1, onComplete: () => calls++);
        world.Step(0.5);
        t.Cancel();
        world.Step(1);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.True(t.IsCancelled);

        // A fade-in started over a fade-out wins; the fade-out's callback (switch the screen off) is dropped.
        var hide = group.FadeTo(0, 0.5f, onComplete: () => calls += 10);
        world.Step(0.1);
        // Starts from the alpha that the fade-out had reached, and takes over because both act on
        // the same group's alpha.
        var show = group.FadeTo(1, 0.2f, onComplete: () => calls += 100);
        world.Step(1);
        Assert.True(hide.IsCancelled);
        Assert.True(show.IsCompleted);
        Assert.Equal(100, calls);
        Assert.Equal(1f, group.Alpha);

        var gone = rect.MoveTo(new Vector2(5, 5), 0.5f, onComplete: () => calls++);
        // The tween's target goes away halfway; the next step has to cancel it without calling
        // back.
        world.Destroy(rect.SceneObject);
        world.Step(1);
        Assert.True(gone.IsCancelled);
        Assert.Equal(100, calls);
    }

    [Fact]
    public void Zero_duration_completes_at_once_and_step_now_takes_the_first_step_in_the_call()
    {
        int calls = 0;
        var t = group.FadeTo(0, 0, onComplete: () => calls++);
        Assert.True(t.IsCompleted);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, calls);

        group.FadeTo(1, 0.25f, stepNow: true);
        // One frame of 1/60 s out of 0.25 s is 1/15 of the way from 0 to 1.
        Assert.Equal(1 / 15f, group.Alpha, 4);

        var c = group.FadeTo(0.5f, 10, onComplete: () => calls++);
        c.Complete();
        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(2, calls);

        Assert.Throws<ArgumentOutOfRangeException>(() => group.FadeTo(0, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => group.FadeTo(0, float.NaN));
    }

    [Fact]
    public void A_failing_tween_is_reported_and_stops_alone()
    {
        using var w = new World(new WorldOptions { Log = new MemoryLog() });
        var runner = TweenRunner.Of(w);
        int steps = 0;
        // Throws for progress above 0, so a call at exactly 0 would pass and the failure comes
        // from a later step.
        var bad = runner.Run(null, "x", 1, p => { if (p > 0) throw new InvalidOperationException("boom"); });
        var good = runner.Run(null, "y", 0.5f, _ => steps++);
        w.Step(1);
        Assert.True(bad.IsCancelled);
        Assert.True(good.IsCompleted);
        Assert.Equal(1, w.ErrorCount);
        // Over 20 calls within half a second means that Step(1) is cut into small steps, not taken
        // as one jump.
        Assert.True(steps > 20);
    }
}
