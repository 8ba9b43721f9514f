using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvas.Net.Protocol;
using Korvas.Net.Transport;
using LiteNetLib;

namespace Korvas.Net.Server;

/// <summary>
/// A session server on a UDP port (LiteNetLib). Packets are handled as they arrive on LiteNetLib's
/// threads, one at a time under a lock, and replies are pushed out at once; a timer thread runs the
/// time-outs. The connection key must carry our protocol name and the application version.
/// Embeddable: the game hosts one on loopback, the server executable on its public port.
/// </summary>
public sealed class UdpSessionServer : IServerTransport, ILiteNetEventListener, IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<int, LiteNetPeer> peers = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly LiteNetManager manager;
    private readonly SessionServer server;
    private readonly byte[] reasonBuffer = new byte[1];
    private readonly Action<string>? log;
    private readonly double junkLogInterval;
    private Thread? timer;
    private volatile bool running;

    /// <param name="clock">The server's time in seconds (time-outs, held places); a test may move it on by itself. Default: a monotonic clock.</param>
    public UdpSessionServer(SessionServerOptions options, Func<double>? clock = null)
    {
        server = new SessionServer(options, this, clock ?? (() => this.clock.Elapsed.TotalSeconds));
        log = options.Log;
        junkLogInterval = options.JunkLogIntervalSeconds;
        manager = new LiteNetManager(this, new JunkFilterLayer(Junk))
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = options.LinkTimeoutMilliseconds,
            UpdateTime = 5,
            IPv6Enabled = false,
        };
    }

    /// <summary>Datagrams dropped before the UDP library read them; kept apart from the server's counters, as it is counted on the receive thread.</summary>
    public JunkDatagramCounter Junk { get; } = new();

    /// <summary>The UDP port bound by <see cref="Start"/>.</summary>
    public int Port => manager.LocalPort;
    public bool IsRunning => running;

    /// <summary>Binds the port (0 picks a free one) and starts serving.</summary>
    public int Start(int port = 0, IPAddress? bind = null)
    {
        if (running) throw new InvalidOperationException("already started");
        if (!manager.Start(bind ?? IPAddress.Any, IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        running = true;
        timer = new Thread(TimerLoop) { IsBackground = true, Name = "session-server-timer" };
        timer.Start();
        return Port;
    }

    /// <summary>Runs <paramref name="read"/> against the server logic under its lock (counters, sessions).</summary>
    public T Read<T>(Func<SessionServer, T> read)
    {
        lock (gate) return read(server);
    }

    /// <summary>Refuses new connections and sessions from now on; running sessions play on until they end or <see cref="Stop"/>.</summary>
    public void BeginDrain()
    {
        lock (gate) server.BeginDrain();
    }

    /// <summary>Tells every client why, then closes the socket.</summary>
    public void Stop(ShutdownReason reason = ShutdownReason.ServerShutdown)
    {
        if (!running) return;
        lock (gate) server.Shutdown(reason);
        manager.TriggerUpdate();
        // Let the goodbye datagrams leave before the socket closes.
        Thread.Sleep(50);
        running = false;
        timer?.Join(1000);
        manager.Stop(true);
    }

    public void Dispose() => Stop();

    private void TimerLoop()
    {
        while (running)
        {
            Thread.Sleep(100);
            try
            {
                lock (gate) server.Update();
                manager.TriggerUpdate();
                if (log is not null && Junk.TakeReport(clock.Elapsed.TotalSeconds, junkLogInterval) is { } line) log(line);
            }
            catch (Exception)
            {
                lock (gate) server.Counters.HandlerErrors++;
            }
        }
    }

    // ---- IServerTransport (called under the lock) ----

    void IServerTransport.Send(int connection, ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (!peers.TryGetValue(connection, out var p)) return;
        var method = channel == NetChannel.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        if (method == DeliveryMethod.Sequenced && packet.Length > p.GetMaxSinglePacketSize(method)) return;
        p.Send(packet, method);
    }

    void IServerTransport.Disconnect(int connection, ShutdownReason reason)
    {
        if (!peers.Remove(connection, out var p)) return;
        reasonBuffer[0] = (byte)reason;
        p.Disconnect(reasonBuffer);
    }

    // ---- LiteNetLib events (its threads) ----

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        string? version;
        try { version = UdpConnectionKey.VersionOf(request.Data.GetString(UdpConnectionKey.MaxLength)); }
        catch (Exception) { version = null; }
        lock (gate)
        {
            if (!server.TryAccept(version ?? string.Empty, out var refusal))
            {
                request.Reject(new[] { (byte)refusal });
                return;
            }
            var p = request.Accept();
            peers[p.Id] = p;
            server.OnConnected(p.Id, version!);
        }
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        lock (gate)
        {
            if (!peers.TryGetValue(peer.Id, out var known) || known != peer) return;
            peers.Remove(peer.Id);
            // A client that said goodbye left; one that went silent (a cut link, a killed game) may come back.
            server.OnDisconnected(peer.Id, closedByClient: info.Reason == DisconnectReason.RemoteConnectionClose);
        }
        manager.TriggerUpdate();
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        var channel = method is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? NetChannel.Sequenced : NetChannel.ReliableOrdered;
        lock (gate)
        {
            if (!peers.TryGetValue(peer.Id, out var known) || known != peer) return;
            try
            {
                server.OnData(peer.Id, reader.GetRemainingBytesSpan(), channel);
                server.Flush();
            }
            catch (Exception)
            {
                server.Counters.HandlerErrors++;
            }
        }
        manager.TriggerUpdate();
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
