using System.Net;
using Korvas.Net.Server;

namespace Korvas.Server;

/// <summary>How the session server is hosted: its UDP port and the settings an operator chooses.</summary>
public sealed record SessionServerHostOptions
{
    /// <summary>UDP port to listen on; 0 picks a free one.</summary>
    public int UdpPort { get; init; } = 5055;

    public IPAddress Bind { get; init; } = IPAddress.Any;

    /// <summary>Region codes served; the first is the default for clients that name none.</summary>
    public IReadOnlyList<string> Regions { get; init; } = new[] { "eu" };

    public int MaxUsers { get; init; } = 1000;

    /// <summary>Application versions accepted; empty accepts any.</summary>
    public IReadOnlyList<string> AcceptedAppVersions { get; init; } = Array.Empty<string>();

    public double IdleTimeoutSeconds { get; init; } = 30;

    /// <summary>How long a player whose link dropped mid-fight keeps his place and squads.</summary>
    public double ReconnectHoldSeconds { get; init; } = 30;

    /// <summary>The least time between two lines about junk datagrams.</summary>
    public double JunkLogIntervalSeconds { get; init; } = 10;

    /// <summary>Where the session server's own lines go; none when null.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>How long a stopping server lets running sessions go on before it ends them.</summary>
    public TimeSpan DrainTime { get; init; } = TimeSpan.FromMinutes(2);

    public SessionServerOptions ToServerOptions()
    {
        if (UdpPort is < 0 or > 65535) throw new ArgumentException($"UDP port {UdpPort} is out of range");
        var options = new SessionServerOptions
        {
            Regions = Regions.Select(r => r.Trim().ToLowerInvariant()).ToArray(),
            MaxUsers = MaxUsers,
            AcceptedAppVersions = AcceptedAppVersions,
            IdleTimeoutSeconds = IdleTimeoutSeconds,
            ReconnectHoldSeconds = ReconnectHoldSeconds,
            Log = Log,
            JunkLogIntervalSeconds = JunkLogIntervalSeconds,
        };
        options.Validate();
        return options;
    }
}
