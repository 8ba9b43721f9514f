/*
 * Checks that LiveSession.Send does not wait for the socket: one session's client never reads, the
 * other's does, and both get the same messages from one thread. The slow session must be closed
 * once its queue is full, while the fast one delivers every message in order.
 */
using System.Net.WebSockets;
using System.Text;
using Korvas.Backend.Live;

namespace Korvas.Backend.Tests;

public sealed class LiveSessionTests
{
    [Fact]
    public async Task AClientThatStopsReadingIsDroppedWithoutHoldingUpTheOthers()
    {
        using var stalled = await SocketPair.OpenAsync(tinyBuffers: true);
        using var healthy = await SocketPair.OpenAsync();
        var slow = new LiveSession("slow", stalled.Server);
        var fast = new LiveSession("fast", healthy.Server);
        // Goes 1000 past the queue limit, so the stalled session must overflow even after its
        // small socket buffers take some messages.
        var total = LiveSession.MaxQueued + 1000;
        // Reading starts before the sending does, so the healthy queue drains while it is being
        // filled.
        var reading = ReadAsync(healthy.Client, total);

        // As a fan-out does: each message to both, on one thread that must never wait for a socket.
        var accepted = await Task.Run(() =>
        {
            var n = 0;
            for (var i = 0; i < total; i++)
            {
                if (slow.Send(Message(i))) n++;
                Assert.True(fast.Send(Message(i)));
            }
            return n;
        }).WaitAsync(TimeSpan.FromSeconds(60));

        // At least a full queue was accepted, and at least one message was turned away.
        Assert.InRange(accepted, LiveSession.MaxQueued, total - 1);
        Assert.True(slow.Closed.IsCancellationRequested);
        await slow.SendsFinished.WaitAsync(TimeSpan.FromSeconds(30));
        var got = await reading.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(Enumerable.Range(0, total).Select(i => Encoding.UTF8.GetString(Message(i))), got);
    }

    /// <summary>
    /// The padding brings a message to 88 bytes for a one-digit i, well within the 4096-byte read
    /// buffer.
    /// </summary>
    private static byte[] Message(int i) => Encoding.UTF8.GetBytes($"{{\"op\":\"test\",\"n\":{i},\"pad\":\"{new string('x', 60)}\"}}");

    private static async Task<List<string>> ReadAsync(WebSocket socket, int count)
    {
        var list = new List<string>();
        var buffer = new byte[4096];
        while (list.Count < count)
        {
            var length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                r = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                length += r.Count;
            } while (!r.EndOfMessage);
            list.Add(Encoding.UTF8.GetString(buffer, 0, length));
        }
        return list;
    }
}
