using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Korvas.Backend.Live;

/// <summary>
/// One client's WebSocket: its subscriptions and its outgoing queue. A client that cannot keep
/// up is dropped rather than slowing everyone; it reconnects and re-reads.
/// </summary>
public sealed class LiveSession
{
    private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(4096)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly CancellationTokenSource closed = new();

    public LiveSession(string uid, WebSocket socket)
    {
        Uid = uid;
        Socket = socket;
    }

    public string Uid { get; }

    public WebSocket Socket { get; }

    public Dictionary<long, Subscription> Subscriptions { get; } = new();

    public CancellationToken Closed => closed.Token;

    /// <summary>Queues a text message; false (and the session is closed) when the client is too far behind.</summary>
    public bool Send(string message) => Send(Encoding.UTF8.GetBytes(message));

    /// <summary>Queues an encoded message; the buffer may be shared with other sessions and is never changed.</summary>
    public bool Send(byte[] message)
    {
        if (outgoing.Writer.TryWrite(message)) return true;
        Close();
        return false;
    }

    public void Close()
    {
        outgoing.Writer.TryComplete();
        try { closed.Cancel(); } catch (ObjectDisposedException) { }
    }

    public async Task SendLoopAsync()
    {
        try
        {
            await foreach (var message in outgoing.Reader.ReadAllAsync(closed.Token))
                await Socket.SendAsync(message, WebSocketMessageType.Text, true, closed.Token);
        }
        catch (Exception) when (closed.IsCancellationRequested || Socket.State != WebSocketState.Open)
        {
        }
    }
}
