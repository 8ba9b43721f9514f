namespace Korvas.Backend.Live;

/// <summary>
/// A queue read by one dedicated thread. Adding wakes that thread directly, where a channel
/// would first post its continuation to the thread pool, which under load is the slow step.
/// </summary>
public sealed class HandOffQueue<T>
{
    private readonly Queue<T> items = new();
    private bool completed;

    public void Add(T item)
    {
        lock (items)
        {
            if (completed) return;
            items.Enqueue(item);
            if (items.Count == 1) Monitor.Pulse(items);
        }
    }

    /// <summary>No more items; the reader finishes what is queued and stops.</summary>
    public void Complete()
    {
        lock (items)
        {
            completed = true;
            Monitor.PulseAll(items);
        }
    }

    /// <summary>Waits for an item; false once completed and empty.</summary>
    public bool Take(out T item)
    {
        lock (items)
        {
            while (items.Count == 0)
            {
                if (completed)
                {
                    item = default!;
                    return false;
                }
                Monitor.Wait(items);
            }
            item = items.Dequeue();
            return true;
        }
    }
}
