/*
 * Keeps pending delays ordered by due time; Add returns a task, and Fire completes those that are
 * due at the given clock time. A cancelled timer stays queued until then, when TrySetResult leaves
 * it as it is.
 */
namespace Korvas.Engine;

/// <summary>Game-time timers; each completes a task when the world's clock passes its due time.</summary>
internal sealed class DelayQueue
{
    private readonly PriorityQueue<TaskCompletionSource, (double Due, long Seq)> timers = new();
    private long seq;

    public Task Add(double due, CancellationToken ct, World world)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (ct.IsCancellationRequested)
        {
            tcs.SetCanceled(ct);
            return tcs.Task;
        }
        if (ct.CanBeCanceled)
            ct.Register(() => world.Post(() => tcs.TrySetCanceled(ct)));
        // The sequence number makes timers with equal due times fire in the order they were added.
        timers.Enqueue(tcs, (due, seq++));
        return tcs.Task;
    }

    public void Fire(double now, World world)
    {
        // The small tolerance lets a timer fire on time despite rounding in the summed clock.
        while (timers.TryPeek(out var tcs, out var key) && key.Due <= now + 1e-9)
        {
            timers.Dequeue();
            tcs.TrySetResult();
        }
        _ = world;
    }
}
