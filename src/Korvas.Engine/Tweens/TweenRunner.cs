namespace Korvas.Engine.Tweens;

/// <summary>
/// Runs a world's tweens in game time, once per frame after the late updates. A tween eases a
/// progress from 0 to 1 over its duration and hands it to its apply step; at 1 it runs its
/// completion callback once. A new tween on the same target and channel (a group's alpha, a
/// rectangle's position) replaces the running one, which is cancelled: the latest request wins
/// and a replaced fade-out can no longer switch off a screen that is fading back in. A tween
/// whose target is destroyed stops without a callback.
/// </summary>
public sealed class TweenRunner : WorldSystem
{
    private readonly List<TweenHandle> running = new();
    private readonly List<TweenHandle> added = new();
    private bool stepping;

    /// <summary>The identity easing: progress unchanged.</summary>
    public static readonly Func<float, float> Linear = static t => t;

    public override int Order => 900;

    public static TweenRunner Of(World world) => world.GetSystem<TweenRunner>() ?? world.AddSystem(new TweenRunner());

    public int Count => running.Count(t => t.IsRunning) + added.Count(t => t.IsRunning);

    /// <summary>
    /// Starts a tween. <paramref name="apply"/> gets the eased progress at once (0, or the first step
    /// when <paramref name="stepNow"/>) and then every frame; a duration of 0 applies 1 and completes
    /// before returning.
    /// </summary>
    public TweenHandle Run(EngineObject? target, string channel, float seconds, Action<float> apply,
        Func<float, float>? ease = null, Action? onComplete = null, bool stepNow = false)
    {
        ArgumentNullException.ThrowIfNull(apply);
        ArgumentNullException.ThrowIfNull(channel);
        if (!float.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be a finite duration >= 0");
        if (target is not null) Cancel(target, channel);
        var t = new TweenHandle(this, target, channel, seconds, apply, ease ?? Linear, onComplete);
        if (seconds == 0)
        {
            Finish(t);
            return t;
        }
        if (stepNow) t.elapsed = World.Time.DeltaTime;
        if (t.elapsed >= seconds - 1e-6) { Finish(t); return t; }
        if (!Apply(t)) return t;
        (stepping ? added : running).Add(t);
        return t;
    }

    /// <summary>Cancels every tween of the target (on one channel, when given).</summary>
    public void Cancel(EngineObject target, string? channel = null)
    {
        foreach (var t in running) if (Matches(t, target, channel)) t.Cancel();
        foreach (var t in added) if (Matches(t, target, channel)) t.Cancel();
    }

    private static bool Matches(TweenHandle t, EngineObject target, string? channel) =>
        ReferenceEquals(t.target, target) && (channel is null || t.channel == channel);

    protected internal override void LateFrame()
    {
        double dt = World.Time.DeltaTime;
        stepping = true;
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                var t = running[i];
                if (!t.IsRunning) continue;
                if (t.target is not null && t.target.IsDestroyed) { t.IsCancelled = true; continue; }
                t.elapsed += dt;
                // Frame times do not sum exactly; a step within a microsecond of the end is the end.
                if (t.elapsed >= t.Duration - 1e-6) Finish(t);
                else Apply(t);
            }
        }
        finally
        {
            stepping = false;
            running.RemoveAll(static t => !t.IsRunning);
            running.AddRange(added);
            added.Clear();
        }
    }

    internal void Finish(TweenHandle t)
    {
        t.elapsed = t.Duration;
        if (!Apply(t)) return;
        t.IsCompleted = true;
        if (t.onComplete is null) return;
        try { t.onComplete(); }
        catch (Exception e) { World.Report(t.target, e, "tween callback"); }
    }

    // A failing apply step stops its tween and is reported; other tweens go on.
    private bool Apply(TweenHandle t)
    {
        if (t.target is not null && t.target.IsDestroyed) { t.IsCancelled = true; return false; }
        try
        {
            t.apply(t.ease(t.Progress));
            return true;
        }
        catch (Exception e)
        {
            t.IsCancelled = true;
            World.Report(t.target, e, "tween");
            return false;
        }
    }

    protected internal override void Shutdown()
    {
        foreach (var t in running) t.Cancel();
        running.Clear();
        added.Clear();
    }
}
