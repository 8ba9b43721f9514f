/*
 * Connect starts a LiteNetLib manager and its one peer. Nothing reaches the caller until Poll,
 * which runs the queued events through the listener methods at the end of the class; these keep
 * the connected flag and pass connects, disconnects and data to the listener given to that Poll.
 * Send depends on the same flag, so packets are dropped until a Poll has delivered the connect
 * event. Dispose disconnects, stops the manager and clears it, after which Poll and Send do
 * nothing.
 */
using System.Net.Sockets;
using Korvas.Net.Protocol;
using LiteNetLib;

namespace Korvas.Net.Transport;

/// <summary>
/// The client's UDP link to a session server, over LiteNetLib. Events are queued by LiteNetLib's
/// threads and delivered only from <see cref="Poll"/>, on the caller's (the world's) thread.
/// </summary>
public sealed class UdpClientTransport : IClientTransport, ILiteNetEventListener
{
    private readonly string host;
    private readonly int port;
    private readonly int disconnectTimeoutMs;
    private readonly int connectTimeoutMs;
    private LiteNetManager? manager;
    private LiteNetPeer? peer;
    private IClientTransportListener? listener;
    private bool connected;

    /// <param name="disconnectTimeoutMs">Silence after which a connected server counts as gone.</param>
    /// <param name="connectTimeoutMs">How long to keep knocking before the connection fails.</param>
    public UdpClientTransport(string host, int port, int disconnectTimeoutMs = 5000, int connectTimeoutMs = 5000)
    {
        this.host = host;
        this.port = port;
        this.disconnectTimeoutMs = disconnectTimeoutMs;
        this.connectTimeoutMs = connectTimeoutMs;
    }

    public long BytesSent { get; private set; }

    /// <summary>Sequenced packets too large for one datagram, dropped instead of sent.</summary>
    public long OversizedDropped { get; private set; }
    public int RoundTripMs => peer?.RoundTripTime ?? 0;
    public bool IsConnected => connected;

    public void Connect(string appVersion)
    {
        // Connect attempts go out 250 ms apart, so the timeout becomes a count: 5000 ms gives 20
        // attempts, and anything under 250 ms still gets one.
        manager = new LiteNetManager(this)
        {
            UnsyncedEvents = false,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UpdateTime = 5,
            ReconnectDelay = 250,
            MaxConnectAttempts = Math.Max(1, connectTimeoutMs / 250),
        };
        if (!manager.Start()) throw new SocketException((int)SocketError.AddressNotAvailable);
        peer = manager.Connect(host, port, UdpConnectionKey.For(appVersion));
    }

    public void Send(ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (peer is null || !connected) return;
        var method = channel == NetChannel.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        // LiteNetLib splits large reliable packets but not sequenced ones, for which it throws.
        // Those are counted and dropped here.
        if (method == DeliveryMethod.Sequenced && packet.Length > peer.GetMaxSinglePacketSize(method))
        {
            OversizedDropped++;
            return;
        }
        peer.Send(packet, method);
        // Counts payload bytes only, without headers or resends.
        BytesSent += packet.Length;
        // Wakes LiteNetLib's thread to send now instead of at its next 5 ms update.
        manager!.TriggerUpdate();
    }

    public void Poll(IClientTransportListener l)
    {
        // Held only for the length of this call; the finally clears it even when a handler throws.
        listener = l;
        try { manager?.PollEvents(); }
        finally { listener = null; }
    }

    public void Disconnect()
    {
        if (manager is null) return;
        if (peer is not null && connected) manager.DisconnectPeer(peer);
        manager.TriggerUpdate();
        // Cleared at once, so Send stops before the disconnect event is polled.
        connected = false;
    }

    public void Dispose()
    {
        Disconnect();
        manager?.Stop(true);
        manager = null;
        peer = null;
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p)
    {
        connected = true;
        listener?.OnTransportConnected();
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info)
    {
        // Read before the flag is cleared: the same LiteNetLib reason means a lost link if we were
        // connected, but a failed connect if we never were.
        bool wasConnected = connected;
        connected = false;
        ShutdownReason reason;
        // A payload of exactly one byte that is a defined ShutdownReason is the server's own
        // reason and wins over LiteNetLib's. Any other payload falls through to the mapping below.
        if (info.AdditionalData is { AvailableBytes: 1 } extra && extra.GetByte() is var b && Enum.IsDefined(typeof(ShutdownReason), b))
            reason = (ShutdownReason)b;
        else reason = info.Reason switch
        {
            DisconnectReason.Timeout => wasConnected ? ShutdownReason.Timeout : ShutdownReason.ConnectionTimeout,
            DisconnectReason.ConnectionRejected => ShutdownReason.ConnectionRefused,
            // Every connect attempt went unanswered: the server did not answer in time.
            DisconnectReason.ConnectionFailed => wasConnected ? ShutdownReason.ConnectionFailed : ShutdownReason.ConnectionTimeout,
            DisconnectReason.RemoteConnectionClose => ShutdownReason.DisconnectedByServer,
            DisconnectReason.DisconnectPeerCalled => ShutdownReason.Ok,
            _ => ShutdownReason.ConnectionFailed,
        };
        listener?.OnTransportDisconnected(reason);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod method)
    {
        var channel = method is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? NetChannel.Sequenced : NetChannel.ReliableOrdered;
        // The span points into the reader's buffer, which AutoRecycle takes back when this
        // callback returns, so a listener must copy what it keeps.
        listener?.OnTransportData(reader.GetRemainingBytesSpan(), channel);
    }

    void ILiteNetEventListener.OnNetworkError(System.Net.IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(System.Net.IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }
    /// <summary>
    /// A client takes no incoming connections.
    /// </summary>
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, System.Net.IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}
