using Korvas.Net.Protocol;

namespace Korvas.Net.Transport;

/// <summary>
/// A client's link to the session server. Events are only delivered from <see cref="Poll"/>,
/// which the runner calls on the world's main thread once per frame.
/// </summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; the application version travels with the request so the server can refuse other builds.</summary>
    void Connect(string appVersion);

    void Send(ReadOnlySpan<byte> packet, NetChannel channel);

    void Poll(IClientTransportListener listener);

    void Disconnect();

    /// <summary>Bytes handed to the network so far (for measurements).</summary>
    long BytesSent { get; }
}
