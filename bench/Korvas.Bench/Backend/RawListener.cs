using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Korvas.Bench.Backend;

/// <summary>
/// A listener of "rating" on a bare WebSocket: each message is stamped the moment its last byte
/// is read and read afterwards, so what is measured is the server and the loopback, not the
/// client library's parsing behind a thousand other clients.
/// </summary>
public sealed class RawListener : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly List<(long Stamp, byte[] Message)> received = new();
    private Task? loop;
    private int count;

    /// <summary>Messages received so far (the first is the initial state).</summary>
    public int Count => Volatile.Read(ref count);

    public static async Task<RawListener> ConnectAsync(Uri baseAddress, string token)
    {
        var l = new RawListener();
        l.socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        var uri = new UriBuilder(new Uri(baseAddress, "v1/live")) { Scheme = "ws" }.Uri;
        await l.socket.ConnectAsync(uri, CancellationToken.None);
        await l.socket.SendAsync("{\"op\":\"listen\",\"id\":1,\"collection\":\"rating\"}"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        l.loop = l.ReceiveLoopAsync();
        return l;
    }

    private async Task ReceiveLoopAsync()
    {
        // Small, so a thousand of them are little for this process's collector to look at.
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult r;
                while (true)
                {
                    r = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += r.Count;
                    if (r.EndOfMessage) break;
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                }
                var stamp = Stopwatch.GetTimestamp();
                if (r.MessageType == WebSocketMessageType.Close) return;
                lock (received) received.Add((stamp, buffer.AsSpan(0, length).ToArray()));
                Interlocked.Increment(ref count);
            }
        }
        catch (WebSocketException)
        {
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>When message <paramref name="index"/> arrived, checked to be the change expected ("added" or "removed" of the fight).</summary>
    public long StampOf(int index, string type, string fightId)
    {
        (long Stamp, byte[] Message) m;
        lock (received) m = received[index];
        using var doc = JsonDocument.Parse(m.Message);
        var change = doc.RootElement.GetProperty("changes")[0];
        var got = change.GetProperty("type").GetString();
        var path = change.GetProperty("doc").GetProperty("path").GetString();
        if (got != type || path != "rating/" + fightId)
            throw new InvalidOperationException($"listener got {got} of {path}, expected {type} of rating/{fightId}: {Encoding.UTF8.GetString(m.Message)}");
        return m.Stamp;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", t.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        socket.Abort();
        if (loop is not null) await loop;
        socket.Dispose();
    }
}
