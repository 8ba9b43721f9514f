/*
 * Connects two sockets over loopback TCP and wraps each in a WebSocket, so tests can drive both
 * ends without a web server. OpenAsync makes the connection and hands both sockets to the private
 * constructor; Dispose releases the WebSockets first and then the sockets.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Korvas.Backend.Tests;

/// <summary>Two ends of a real loopback TCP connection speaking WebSocket frames (no HTTP upgrade).</summary>
public sealed class SocketPair : IDisposable
{
    private readonly Socket serverSocket;
    private readonly Socket clientSocket;

    private SocketPair(Socket server, Socket client)
    {
        serverSocket = server;
        clientSocket = client;
        // The streams don't own their sockets, so Dispose must close those itself. The two roles
        // must differ, because WebSocket clients mask their frames and servers don't.
        Server = WebSocket.CreateFromStream(new NetworkStream(server, ownsSocket: false), new WebSocketCreationOptions { IsServer = true });
        Client = WebSocket.CreateFromStream(new NetworkStream(client, ownsSocket: false), new WebSocketCreationOptions { IsServer = false });
    }

    public WebSocket Server { get; }

    public WebSocket Client { get; }

    /// <param name="tinyBuffers">Kernel buffers of a few kilobytes, so a client that stops reading stalls the sender soon.</param>
    public static async Task<SocketPair> OpenAsync(bool tinyBuffers = false)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which LocalEndPoint then reports to the client.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Set before connecting, so the small receive window applies from the handshake on.
        if (tinyBuffers) client.ReceiveBufferSize = 1024;
        var accepting = listener.AcceptAsync();
        await client.ConnectAsync(listener.LocalEndPoint!);
        var server = await accepting;
        if (tinyBuffers) server.SendBufferSize = 1024;
        return new SocketPair(server, client);
    }

    public void Dispose()
    {
        Server.Dispose();
        Client.Dispose();
        serverSocket.Dispose();
        clientSocket.Dispose();
    }
}
