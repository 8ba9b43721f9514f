using Korvas.Engine;
using Korvas.Game.Match;
using Korvas.Net;
using Korvas.Net.Transport;

namespace Korvas.Desktop.Hosting;

/// <summary>
/// Every session's runner talks to a session server over UDP (single-peer sessions never open the
/// socket): the one the backend names for the session's region, else the default one.
/// </summary>
public sealed class UdpSessionRunnerFactory(string host, int port, IReadOnlyDictionary<string, (string Host, int Port)>? byRegion = null) : ISessionRunnerFactory
{
    public string Host { get; } = host;
    public int Port { get; } = port;

    public (string Host, int Port) For(string? region) =>
        region is not null && byRegion is not null && byRegion.TryGetValue(region.ToLowerInvariant(), out var e) ? e : (Host, Port);

    public NetworkRunner CreateRunner(World world) =>
        world.AddSystem(NetworkRunner.ByRegion(region =>
        {
            var (h, p) = For(region);
            return new UdpClientTransport(h, p);
        }));
}
