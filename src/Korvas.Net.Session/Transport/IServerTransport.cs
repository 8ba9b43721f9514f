using Korvas.Net.Protocol;

namespace Korvas.Net.Transport;

/// <summary>What the session server needs from the network beneath it; connections are the transport's own ids.</summary>
public interface IServerTransport
{
    void Send(int connection, ReadOnlySpan<byte> packet, NetChannel channel);

    /// <summary>Closes a connection, telling the client why. The server has already forgotten it.</summary>
    void Disconnect(int connection, ShutdownReason reason);
}
