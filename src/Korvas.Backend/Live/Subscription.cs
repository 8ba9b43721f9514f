using Korvas.Backend.Storage;

namespace Korvas.Backend.Live;

/// <summary>
/// One listener of a client. Changes that arrive while its first read is still running wait,
/// then pass the same version filter, so a client never sees an older state after a newer one.
/// Messages are only queued under the lock; whoever offered flushes the session afterwards.
/// </summary>
public abstract class Subscription
{
    private readonly object gate = new();
    private List<ChangeEnvelope>? waiting = new();

    protected Subscription(LiveSession session, long id, string target)
    {
        Session = session;
        Id = id;
        Target = target;
    }

    public LiveSession Session { get; }

    public long Id { get; }

    /// <summary>The document path or the collection name.</summary>
    public string Target { get; }

    /// <summary>Queues what the change means to this listener; the caller flushes <see cref="Session"/> after.</summary>
    public void Offer(ChangeEnvelope change)
    {
        lock (gate)
        {
            if (waiting is not null) { waiting.Add(change); return; }
            Apply(change);
        }
    }

    /// <summary>Reads the current state and sends it; then lets waiting changes through.</summary>
    public async Task PrimeAsync(IBackendStore store, bool initial)
    {
        var state = await ReadAsync(store);
        lock (gate)
        {
            SendState(state, initial);
            var pending = waiting;
            waiting = null;
            if (pending is not null) foreach (var c in pending) Apply(c);
        }
        Session.Flush();
    }

    protected abstract Task<object> ReadAsync(IBackendStore store);

    /// <summary>Queues (never writes) the state read; called under the lock.</summary>
    protected abstract void SendState(object state, bool initial);

    /// <summary>Queues (never writes) one change; called under the lock.</summary>
    protected abstract void Apply(ChangeEnvelope change);
}
