using Korvas.Net.Protocol;
using Korvas.Net.Server;

namespace Korvas.Net.Transport;

/// <summary>
/// A session server and its clients in one process, with no sockets: packets are copied into the
/// receiver's queue and delivered when it polls, so worlds stepped in a test play deterministically
/// over the same server logic as UDP.
/// </summary>
public sealed class InMemoryNetwork : IServerTransport
{
    private readonly Dictionary<int, InMemoryClientTransport> clients = new();
    private int nextConnection = 1;

    public InMemoryNetwork(SessionServerOptions? options = null, Func<double>? clock = null)
    {
        Clock = clock ?? (() => 0);
        Server = new SessionServer(options ?? new SessionServerOptions(), this, Clock);
    }

    public SessionServer Server { get; }
    public Func<double> Clock { get; }

    /// <summary>For a runner: <c>new NetworkRunner(network.CreateClient)</c>.</summary>
    public IClientTransport CreateClient() => new InMemoryClientTransport(this);

    /// <summary>Runs the server's time-outs; clients do this when they poll.</summary>
    public void Update() => Server.Update();

    /// <summary>While true, no new link reaches the server (a network that is down): a connect fails.</summary>
    public bool Unreachable { get; set; }

    internal int Connect(InMemoryClientTransport client, string appVersion, out ShutdownReason refusal)
    {
        if (Unreachable)
        {
            refusal = ShutdownReason.ConnectionFailed;
            return 0;
        }
        if (!Server.TryAccept(appVersion, out refusal)) return 0;
        int id = nextConnection++;
        clients[id] = client;
        Server.OnConnected(id, appVersion);
        return id;
    }

    internal void FromClient(int connection, ReadOnlySpan<byte> packet, NetChannel channel)
    {
        Server.OnData(connection, packet, channel);
        Server.Flush();
    }

    internal void ClientClosed(int connection, bool deliberate)
    {
        if (clients.Remove(connection)) Server.OnDisconnected(connection, deliberate);
    }

    void IServerTransport.Send(int connection, ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (clients.TryGetValue(connection, out var c)) c.Deliver(packet, channel);
    }

    void IServerTransport.Disconnect(int connection, ShutdownReason reason)
    {
        if (clients.Remove(connection, out var c)) c.Closed(reason);
    }
}
