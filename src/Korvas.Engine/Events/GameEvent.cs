namespace Korvas.Engine;

/// <summary>
/// A parameterless event whose subscriptions belong to an owner object: once the owner is
/// destroyed its handler is skipped and dropped, so a forgotten unsubscribe cannot call a dead object.
/// </summary>
public sealed class GameEvent
{
    private readonly List<(EngineObject? Owner, Action Handler)> subs = new();
    private int raising;

    public int SubscriberCount => subs.Count(s => s.Owner is null || !s.Owner.IsDestroyed);

    /// <summary>Subscribes; a null owner means the handler lives until it is removed.</summary>
    public void Subscribe(EngineObject? owner, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        subs.Add((owner, handler));
    }

    public void Unsubscribe(Action handler)
    {
        int i = subs.FindIndex(s => s.Handler == handler);
        if (i < 0) return;
        if (raising > 0) subs[i] = (DeadOwner.Instance, handler);
        else subs.RemoveAt(i);
    }

    public void Raise()
    {
        raising++;
        try
        {
            int n = subs.Count;
            for (int i = 0; i < n; i++)
            {
                var (owner, handler) = subs[i];
                if (owner is not null && owner.IsDestroyed) continue;
                handler();
            }
        }
        finally
        {
            if (--raising == 0) subs.RemoveAll(s => s.Owner is not null && s.Owner.IsDestroyed);
        }
    }

    private sealed class DeadOwner : EngineObject
    {
        public static readonly DeadOwner Instance = new() { destroyed = true };
    }
}
