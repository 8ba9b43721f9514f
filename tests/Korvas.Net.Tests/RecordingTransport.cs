using Korvas.Net.Protocol;
using Korvas.Net.Transport;

namespace Korvas.Net.Tests;

/// <summary>Passes everything through and keeps a copy of what was sent, as material for replays and mutations.</summary>
internal sealed class RecordingTransport(IClientTransport inner) : IClientTransport
{
    public readonly List<(byte[] Packet, NetChannel Channel)> Sent = new();
    public long BytesSent => inner.BytesSent;
    public void Connect(string appVersion) => inner.Connect(appVersion);

    public void Send(ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (Sent.Count < 5000) Sent.Add((packet.ToArray(), channel));
        inner.Send(packet, channel);
    }

    public void Poll(IClientTransportListener listener) => inner.Poll(listener);
    public void Disconnect() => inner.Disconnect();
    public void Dispose() => inner.Dispose();
}
