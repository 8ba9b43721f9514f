/*
 * Queues callbacks from any thread until World.DrainMainThread takes them out and runs them. Post
 * returns at once, while Send blocks until its callback has run.
 */
using System.Collections.Concurrent;

namespace Korvas.Engine;

/// <summary>The main-thread queue of one world: awaits and completions from any thread resume here.</summary>
public sealed class WorldSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly World world;

    internal WorldSynchronizationContext(World world) => this.world = world;

    public World World => world;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Runs inline when this world is already current, since waiting for a queue this thread
        // has to drain would deadlock.
        if (World.Current == world) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        queue.Enqueue(() =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        // A queued failure reaches the sender wrapped; an inline one is thrown as it is.
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => queue.Count;

    internal bool TryTake(out Action work) => queue.TryDequeue(out work!);
}
