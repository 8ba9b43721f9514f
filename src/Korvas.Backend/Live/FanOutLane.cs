using Microsoft.Extensions.Logging;

namespace Korvas.Backend.Live;

/// <summary>
/// One of the hub's fan-out threads. Every session belongs to one lane, so its changes are
/// offered in commit order, while a thousand listeners of one change are served by several
/// lanes at once. A lane writes to idle sockets itself and never waits for one.
/// </summary>
public sealed class FanOutLane
{
    private readonly HandOffQueue<(ChangeEnvelope? Change, List<Subscription>? Subscribers, LiveSession? PushTo, byte[]? Push)> work = new();
    private readonly HashSet<LiveSession> touched = new();
    private readonly ILogger log;
    private readonly Thread thread;

    private readonly Action<TimeSpan>? delivered;

    /// <param name="delivered">Told, after each change, how long it took from arriving on this node to being queued for every listener of this lane.</param>
    public FanOutLane(int index, ILogger log, Action<TimeSpan>? delivered = null)
    {
        this.log = log;
        this.delivered = delivered;
        // Threads of their own: a busy thread pool (a thousand sockets waking at once) never delays a fan-out.
        thread = new Thread(Run) { IsBackground = true, Name = "korvas-fanout-" + index };
    }

    public void Start() => thread.Start();

    public void Post(ChangeEnvelope change, List<Subscription> subscribers) => work.Add((change, subscribers, null, null));

    /// <summary>
    /// A push message, sent in the lane's order: a push written with a change (a fight closed and its
    /// creator told) never overtakes the change on the session's socket.
    /// </summary>
    public void PostPush(LiveSession session, byte[] message) => work.Add((null, null, session, message));

    public void Complete() => work.Complete();

    public void Join()
    {
        if (thread.IsAlive) thread.Join();
    }

    private void Run()
    {
        while (work.Take(out var item))
        {
            if (item.PushTo is { } to)
            {
                to.Send(item.Push!);
                continue;
            }
            foreach (var s in item.Subscribers!)
            {
                try
                {
                    s.Offer(item.Change!);
                    touched.Add(s.Session);
                }
                catch (Exception e)
                {
                    log.LogError(e, "offering change {Seq} to listener {Target} failed", item.Change!.Change.Seq, s.Target);
                }
            }
            // Written after the subscribers' locks are let go.
            foreach (var session in touched) session.Flush();
            touched.Clear();
            if (item.Change!.Arrived != 0) delivered?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(item.Change.Arrived));
        }
    }
}
