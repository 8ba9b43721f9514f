using Korvas.Net.Protocol;

namespace Korvas.Net.Transport;

/// <summary>A client end of an <see cref="InMemoryNetwork"/>; events queue up until the runner polls.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork network;
    private readonly Queue<(byte[]? Data, NetChannel Channel, bool Connected, ShutdownReason? Closed, double At)> inbox = new();
    private int connection;

    internal InMemoryClientTransport(InMemoryNetwork network) => this.network = network;

    public long BytesSent { get; private set; }
    public bool IsConnected => connection != 0;

    /// <summary>Seconds (on the network's clock) between the server sending and this client receiving; order is kept.</summary>
    public double Latency { get; set; }

    /// <summary>Drops every n-th sequenced packet this client receives (0: none), to exercise loss.</summary>
    public int DropEverySequenced { get; set; }
    private int sequencedSeen;

    public void Connect(string appVersion)
    {
        connection = network.Connect(this, appVersion, out var refusal);
        if (connection == 0) inbox.Enqueue((null, default, false, refusal, Due));
        else inbox.Enqueue((null, default, true, null, Due));
    }

    public void Send(ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (connection == 0) return;
        BytesSent += packet.Length;
        network.FromClient(connection, packet, channel);
    }

    public void Poll(IClientTransportListener listener)
    {
        network.Update();
        double now = network.Clock();
        while (inbox.Count > 0 && inbox.Peek().At <= now + 1e-9)
        {
            var e = inbox.Dequeue();
            if (e.Connected) listener.OnTransportConnected();
            else if (e.Closed is { } reason) listener.OnTransportDisconnected(reason);
            else if (e.Data is not null) listener.OnTransportData(e.Data, e.Channel);
        }
    }

    public void Disconnect()
    {
        if (connection == 0) return;
        int c = connection;
        connection = 0;
        network.ClientClosed(c, deliberate: true);
    }

    public void Dispose() => Disconnect();

    /// <summary>The link breaks without a goodbye (a pulled cable): the server and this client each see it lost.</summary>
    public void Sever(ShutdownReason reason = ShutdownReason.Timeout)
    {
        if (connection == 0) return;
        int c = connection;
        connection = 0;
        network.ClientClosed(c, deliberate: false);
        inbox.Enqueue((null, default, false, reason, Due));
    }

    private double Due => network.Clock() + Latency;

    internal void Deliver(ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (channel == NetChannel.Sequenced && DropEverySequenced > 0 && ++sequencedSeen % DropEverySequenced == 0) return;
        inbox.Enqueue((packet.ToArray(), channel, false, null, Due));
    }

    internal void Closed(ShutdownReason reason)
    {
        connection = 0;
        inbox.Enqueue((null, default, false, reason, Due));
    }
}
