using System.Net.WebSockets;
using System.Text;

namespace Korvas.Backend.Live;

/// <summary>
/// One client's WebSocket: its subscriptions and its outgoing queue. A message is written by
/// whichever thread finds the socket idle, without a hop through the thread pool; a socket that
/// is still busy keeps its own queue, so a slow client never holds up the others, and one that
/// cannot keep up is dropped; it reconnects and re-reads.
/// </summary>
public sealed class LiveSession
{
    public const int MaxQueued = 4096;

    private readonly object gate = new();
    private readonly Queue<byte[]> queue = new();
    private readonly CancellationTokenSource closed = new();
    private readonly TaskCompletionSource idleAfterClose = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource boardPrimed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource spoke = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Action<object?> pumpOnPool;
    private List<byte[]>? heldPushes = new();
    private bool sending;
    private bool isClosed;

    public LiveSession(string uid, WebSocket socket, int lane = 0)
    {
        Uid = uid;
        Socket = socket;
        Lane = lane;
        pumpOnPool = _ => Pump(inline: false);
    }

    public string Uid { get; }

    public WebSocket Socket { get; }

    /// <summary>Which of the hub's fan-out lanes hands this session its changes.</summary>
    public int Lane { get; }

    public Dictionary<long, Subscription> Subscriptions { get; } = new();

    public CancellationToken Closed => closed.Token;

    /// <summary>Done once a collection listener of this session has sent its first state.</summary>
    public Task BoardPrimed => boardPrimed.Task;

    public void MarkBoardPrimed() => boardPrimed.TrySetResult();

    /// <summary>Done once the client's first message has been handled.</summary>
    public Task Spoke => spoke.Task;

    public void MarkSpoke() => spoke.TrySetResult();

    /// <summary>Keeps a push until the pushes kept while the player was away have gone out (after his board); false once they have.</summary>
    public bool HoldPush(byte[] message)
    {
        lock (gate)
        {
            if (heldPushes is null) return false;
            heldPushes.Add(message);
            return true;
        }
    }

    /// <summary>Ends the holding: the pushes held so far; later ones go out at once.</summary>
    public List<byte[]> ReleasePushes()
    {
        lock (gate)
        {
            var held = heldPushes ?? [];
            heldPushes = null;
            return held;
        }
    }

    /// <summary>Done once the session is closed and no write is in flight, so the socket may be closed.</summary>
    public Task SendsFinished => idleAfterClose.Task;

    /// <summary>Queues a text message and starts writing it; false (and the session is closed) when the client is too far behind.</summary>
    public bool Send(string message) => Send(Encoding.UTF8.GetBytes(message));

    /// <summary>Queues an encoded message (the buffer may be shared with other sessions and is never changed) and starts writing it.</summary>
    public bool Send(byte[] message)
    {
        if (!Enqueue(message)) return false;
        Flush();
        return true;
    }

    public bool Enqueue(string message) => Enqueue(Encoding.UTF8.GetBytes(message));

    /// <summary>
    /// Queues without writing, for callers holding a lock (no lock is held across a write);
    /// they call <see cref="Flush"/> once they let go.
    /// </summary>
    public bool Enqueue(byte[] message)
    {
        lock (gate)
        {
            if (isClosed) return false;
            if (queue.Count < MaxQueued)
            {
                queue.Enqueue(message);
                return true;
            }
        }
        Close();
        return false;
    }

    /// <summary>Starts writing what is queued if no write is in flight; returns without waiting for the socket.</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (sending || queue.Count == 0) return;
            sending = true;
        }
        Pump(inline: true);
    }

    /// <summary>
    /// Writes queued messages while holding the sending role. Inline (on the caller's thread) it
    /// writes one and leaves a backlog to the pool, so a fan-out thread is never kept by one client.
    /// </summary>
    private void Pump(bool inline)
    {
        while (true)
        {
            byte[]? next;
            lock (gate)
            {
                if (isClosed || !queue.TryDequeue(out next))
                {
                    sending = false;
                    if (isClosed) idleAfterClose.TrySetResult();
                    return;
                }
            }
            ValueTask write;
            try
            {
                write = Socket.SendAsync(new ReadOnlyMemory<byte>(next), WebSocketMessageType.Text, true, closed.Token);
            }
            catch (Exception)
            {
                Fail();
                return;
            }
            if (!write.IsCompleted)
            {
                _ = ContinueAsync(write);
                return;
            }
            try
            {
                write.GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                Fail();
                return;
            }
            if (inline)
            {
                lock (gate)
                {
                    if (queue.Count == 0 || isClosed) continue;
                }
                ThreadPool.UnsafeQueueUserWorkItem(pumpOnPool, null, preferLocal: false);
                return;
            }
        }
    }

    private async Task ContinueAsync(ValueTask write)
    {
        try
        {
            await write.ConfigureAwait(false);
        }
        catch (Exception)
        {
            Fail();
            return;
        }
        Pump(inline: false);
    }

    /// <summary>The socket failed under a write: nothing more goes out.</summary>
    private void Fail()
    {
        Close();
        lock (gate) sending = false;
        idleAfterClose.TrySetResult();
    }

    /// <summary>
    /// Stops sending, lets a write in flight finish, then starts the close handshake with
    /// "going away" and <paramref name="reason"/>; the receive loop sees the client's answer and ends.
    /// </summary>
    public async Task CloseGoingAwayAsync(string reason, TimeSpan timeout)
    {
        lock (gate)
        {
            if (isClosed) return;
            isClosed = true;
            queue.Clear();
            if (!sending) idleAfterClose.TrySetResult();
        }
        using var t = new CancellationTokenSource(timeout);
        try
        {
            await idleAfterClose.Task.WaitAsync(t.Token);
            if (Socket.State == WebSocketState.Open) await Socket.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, reason, t.Token);
        }
        catch (Exception)
        {
            // Too slow or already gone: the socket is cut when the server stops.
        }
    }

    public void Close()
    {
        lock (gate)
        {
            isClosed = true;
            queue.Clear();
            if (!sending) idleAfterClose.TrySetResult();
        }
        try { closed.Cancel(); } catch (ObjectDisposedException) { }
    }
}
