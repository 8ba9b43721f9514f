namespace Korvas.Engine.Tweens;

/// <summary>A running tween: it ends completed (its callback ran once) or cancelled (no callback).</summary>
public sealed class TweenHandle
{
    internal readonly TweenRunner runner;
    internal readonly EngineObject? target;
    internal readonly string channel;
    internal readonly Action<float> apply;
    internal readonly Func<float, float> ease;
    internal readonly Action? onComplete;

    internal TweenHandle(TweenRunner runner, EngineObject? target, string channel, float duration,
        Action<float> apply, Func<float, float> ease, Action? onComplete)
    {
        this.runner = runner;
        this.target = target;
        this.channel = channel;
        Duration = duration;
        this.apply = apply;
        this.ease = ease;
        this.onComplete = onComplete;
    }

    public float Duration { get; }

    internal double elapsed;

    /// <summary>Game seconds run so far.</summary>
    public float Elapsed => (float)Math.Min(elapsed, Duration);

    /// <summary>Fraction of the duration run, 0..1.</summary>
    public float Progress => Duration <= 0 || IsCompleted ? 1f : (float)Math.Clamp(elapsed / Duration, 0, 1);

    public bool IsRunning => !IsCompleted && !IsCancelled;
    public bool IsCompleted { get; internal set; }
    public bool IsCancelled { get; internal set; }

    /// <summary>Stops where it stands; the completion callback never runs.</summary>
    public void Cancel()
    {
        if (IsRunning) IsCancelled = true;
    }

    /// <summary>Jumps to the end now and runs the completion callback.</summary>
    public void Complete()
    {
        if (!IsRunning) return;
        runner.Finish(this);
    }
}
