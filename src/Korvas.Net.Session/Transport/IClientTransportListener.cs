using Korvas.Net.Protocol;

namespace Korvas.Net.Transport;

/// <summary>Receives a client transport's events during <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientTransportListener
{
    void OnTransportConnected();
    void OnTransportData(ReadOnlySpan<byte> packet, NetChannel channel);
    void OnTransportDisconnected(ShutdownReason reason);
}
