using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvas.Testing.Faults;

/// <summary>
/// A TCP proxy in front of an HTTP server (its WebSockets included): the game talks to
/// <see cref="Address"/> as to the server, and the proxy delays, drops, cuts or fails the calls
/// as <see cref="Fault"/> says. A change of fault closes the open connections, so no pooled
/// connection slips past it; only the end of a delay closes none, as a slow server that recovers
/// breaks no call.
/// </summary>
public sealed class HttpFaultProxy : IAsyncDisposable
{
    private static readonly byte[] ServiceUnavailable = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain\r\nContent-Length: 19\r\nConnection: close\r\n\r\nService Unavailable");

    private readonly IPEndPoint upstream;
    private readonly CancellationTokenSource stop = new();
    private readonly Lock gate = new();
    private readonly List<Socket> open = new();
    private TcpListener? listener;
    private Fault fault;
    private int port;
    private int connections, faulted;

    public HttpFaultProxy(Uri upstream)
    {
        ArgumentNullException.ThrowIfNull(upstream);
        this.upstream = new IPEndPoint(IPAddress.Parse(upstream.Host == "localhost" ? "127.0.0.1" : upstream.Host), upstream.Port);
        Listen();
    }

    /// <summary>The address to give the game instead of the server's.</summary>
    public Uri Address => new($"http://127.0.0.1:{port}/");

    /// <summary>How long <see cref="Fault.Delay"/> holds a connection before it passes.</summary>
    public TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Answer bytes passed before <see cref="Fault.Cut"/> breaks the connection.</summary>
    public int CutAfterBytes { get; set; } = 12;

    /// <summary>Apply the fault to WebSocket upgrades only; plain calls pass.</summary>
    public bool WebSocketsOnly { get; set; }

    /// <summary>Apply the fault only to calls whose request line contains this text (a path); the others pass.</summary>
    public string? OnlyPath { get; set; }

    public int Connections => Volatile.Read(ref connections);
    public int Faulted => Volatile.Read(ref faulted);

    public Fault Fault
    {
        get { lock (gate) return fault; }
        set
        {
            Socket[] toClose;
            lock (gate)
            {
                if (fault == value) return;
                bool wasStopped = fault == Fault.Stop;
                // A held call passes after its hold and a passed one goes on as under no fault.
                bool keepOpen = fault == Fault.Delay && value == Fault.None;
                fault = value;
                toClose = keepOpen ? [] : open.ToArray();
                if (!keepOpen) open.Clear();
                if (value == Fault.Stop) { listener?.Stop(); listener = null; }
                else if (wasStopped) Listen();
            }
            foreach (var s in toClose) Abort(s);
        }
    }

    private void Listen()
    {
        var l = new TcpListener(IPAddress.Loopback, port);
        l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        l.Start();
        port = ((IPEndPoint)l.LocalEndpoint).Port;
        listener = l;
        _ = AcceptLoop(l);
    }

    private async Task AcceptLoop(TcpListener l)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await l.AcceptSocketAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            Interlocked.Increment(ref connections);
            lock (gate) open.Add(client);
            _ = Serve(client);
        }
    }

    private async Task Serve(Socket client)
    {
        Socket? server = null;
        try
        {
            // The first request's head decides what this connection meets.
            var head = await ReadHead(client);
            if (head.Length == 0) return;
            string text = Encoding.ASCII.GetString(head);
            bool webSocket = text.Contains("upgrade: websocket", StringComparison.OrdinalIgnoreCase);
            string requestLine = text[..Math.Max(0, text.IndexOf('\r'))];
            var f = Fault;
            if (WebSocketsOnly && !webSocket || OnlyPath is { } only && !requestLine.Contains(only, StringComparison.Ordinal)) f = Fault.None;
            if (f != Fault.None) Interlocked.Increment(ref faulted);
            switch (f)
            {
                case Fault.Drop:
                    var sink = new byte[4096];
                    while (await client.ReceiveAsync(sink, SocketFlags.None, stop.Token) > 0) { }
                    return;
                case Fault.Fail5xx:
                    await client.SendAsync(ServiceUnavailable, SocketFlags.None, stop.Token);
                    client.Shutdown(SocketShutdown.Send);
                    return;
                case Fault.Delay:
                    await Task.Delay(Delay, stop.Token);
                    break;
            }
            // A fault for one path must meet every call to it: one call per connection then.
            if (OnlyPath is not null && !webSocket) head = OneCallPerConnection(head);
            server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await server.ConnectAsync(upstream, stop.Token);
            lock (gate) open.Add(server);
            await server.SendAsync(head, SocketFlags.None, stop.Token);
            var up = Pump(client, server, long.MaxValue);
            var down = Pump(server, client, f == Fault.Cut ? CutAfterBytes : long.MaxValue);
            await Task.WhenAny(up, down);
            if (f == Fault.Cut) { Abort(client); Abort(server); }
            else await Task.WhenAll(up, down);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or IOException) { }
        finally
        {
            Close(client);
            if (server is not null) Close(server);
        }
    }

    private async Task<byte[]> ReadHead(Socket client)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        while (buffer.Length < 64 * 1024)
        {
            int n = await client.ReceiveAsync(chunk, SocketFlags.None, stop.Token);
            if (n == 0) break;
            buffer.Write(chunk, 0, n);
            var all = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
            if (all.IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        return buffer.ToArray();
    }

    // The request asks the server to close after its answer, so the client opens a new connection
    // for its next call and every call passes the proxy's decision.
    private static byte[] OneCallPerConnection(byte[] request)
    {
        int end = request.AsSpan().IndexOf("\r\n\r\n"u8);
        if (end < 0) return request;
        var lines = Encoding.ASCII.GetString(request, 0, end).Split("\r\n")
            .Where(l => !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase));
        var head = Encoding.ASCII.GetBytes(string.Join("\r\n", lines) + "\r\nConnection: close\r\n\r\n");
        return [.. head, .. request.AsSpan(end + 4)];
    }

    // Copies one way until either side ends; a limit stops it after that many bytes.
    private async Task Pump(Socket from, Socket to, long limit)
    {
        var chunk = new byte[16 * 1024];
        long passed = 0;
        try
        {
            while (passed < limit)
            {
                int n = await from.ReceiveAsync(chunk, SocketFlags.None, stop.Token);
                if (n == 0) { to.Shutdown(SocketShutdown.Send); return; }
                int send = (int)Math.Min(n, limit - passed);
                await to.SendAsync(chunk.AsMemory(0, send), SocketFlags.None, stop.Token);
                passed += send;
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    private void Close(Socket s)
    {
        lock (gate) open.Remove(s);
        try { s.Dispose(); } catch (ObjectDisposedException) { }
    }

    // A reset, not a polite close: what a broken connection looks like to the other side.
    private static void Abort(Socket s)
    {
        try
        {
            s.LingerState = new LingerOption(true, 0);
            s.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public ValueTask DisposeAsync()
    {
        stop.Cancel();
        Socket[] all;
        lock (gate)
        {
            listener?.Stop();
            listener = null;
            all = open.ToArray();
            open.Clear();
        }
        foreach (var s in all) Abort(s);
        stop.Dispose();
        return ValueTask.CompletedTask;
    }
}
