/*
 * Calls its subscribers in subscription order, passing each the raised value. Handlers of
 * destroyed owners are skipped, then dropped once the outermost Raise ends. The raising depth lets
 * handlers raise the event again or change subscriptions during the loop.
 */
namespace Korvas.Engine;

/// <summary>An event with one argument, owner-bound like <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T>
{
    private readonly List<(EngineObject? Owner, Action<T> Handler)> subs = new();
    private int raising;

    public int SubscriberCount => subs.Count(s => s.Owner is null || !s.Owner.IsDestroyed);

    public void Subscribe(EngineObject? owner, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        subs.Add((owner, handler));
    }

    public void Unsubscribe(Action<T> handler)
    {
        int i = subs.FindIndex(s => s.Handler == handler);
        if (i < 0) return;
        if (raising > 0) subs[i] = (null, _ => { });
        else subs.RemoveAt(i);
    }

    public void Raise(T value)
    {
        raising++;
        try
        {
            // Handlers subscribed during this loop first run on the next Raise.
            int n = subs.Count;
            for (int i = 0; i < n; i++)
            {
                var (owner, handler) = subs[i];
                if (owner is not null && owner.IsDestroyed) continue;
                handler(value);
            }
        }
        finally
        {
            // Entries are purged only at depth 0, because removal would shift the indices of an
            // outer loop.
            if (--raising == 0) subs.RemoveAll(s => s.Owner is not null && s.Owner.IsDestroyed);
        }
    }
}
