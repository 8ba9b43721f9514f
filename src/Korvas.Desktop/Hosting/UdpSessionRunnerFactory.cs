using Korvas.Engine;
using Korvas.Game.Match;
using Korvas.Net;
using Korvas.Net.Transport;

namespace Korvas.Desktop.Hosting;

/// <summary>Every session's runner talks to one session server over UDP (single-peer sessions never open the socket).</summary>
public sealed class UdpSessionRunnerFactory(string host, int port) : ISessionRunnerFactory
{
    public string Host { get; } = host;
    public int Port { get; } = port;

    public NetworkRunner CreateRunner(World world) =>
        world.AddSystem(new NetworkRunner(() => new UdpClientTransport(Host, Port)));
}
