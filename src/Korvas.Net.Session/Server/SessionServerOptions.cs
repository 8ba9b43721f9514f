namespace Korvas.Net.Server;

/// <summary>Settings of a session server; an operator sets them from configuration.</summary>
public sealed record SessionServerOptions
{
    /// <summary>Region codes this server serves; a client asking for another is refused. The first is the default.</summary>
    public IReadOnlyList<string> Regions { get; init; } = new[] { "eu" };

    /// <summary>Concurrent users (connections) allowed; the next one is refused with "maximum concurrent users reached".</summary>
    public int MaxUsers { get; init; } = 1000;

    public int MaxPlayersPerSession { get; init; } = 2;

    /// <summary>Application versions accepted; empty accepts any (sessions still never mix versions).</summary>
    public IReadOnlyList<string> AcceptedAppVersions { get; init; } = Array.Empty<string>();

    /// <summary>A joined peer silent for this long is dropped with a time-out.</summary>
    public double IdleTimeoutSeconds { get; init; } = 30;

    /// <summary>How long the place and objects of a player whose connection dropped in a running fight are kept for his return (0: he leaves at once).</summary>
    public double ReconnectHoldSeconds { get; init; } = 30;

    /// <summary>Silence after which the UDP server counts a connection as lost.</summary>
    public int LinkTimeoutMilliseconds { get; init; } = 5000;

    /// <summary>A connection that has not asked to join within this time is dropped.</summary>
    public double JoinTimeoutSeconds { get; init; } = 10;

    /// <summary>Messages per second one connection may send before further ones are dropped (a battle of 650 soldiers changing a value every tick is 39,000).</summary>
    public int MaxMessagesPerSecond { get; init; } = 100_000;

    /// <summary>Where the server's own lines go (the junk summaries); none when null.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The least time between two lines about junk datagrams, however many arrive.</summary>
    public double JunkLogIntervalSeconds { get; init; } = 10;

    public string DefaultRegion => Regions.Count > 0 ? Regions[0] : "default";

    public void Validate()
    {
        if (Regions.Count == 0) throw new ArgumentException("at least one region is needed");
        foreach (var r in Regions)
            if (string.IsNullOrWhiteSpace(r) || r.Length > 32) throw new ArgumentException($"bad region code '{r}'");
        if (MaxUsers < 1) throw new ArgumentException("MaxUsers must be at least 1");
        if (MaxPlayersPerSession is < 1 or > 16) throw new ArgumentException("MaxPlayersPerSession must be 1..16");
        if (!(ReconnectHoldSeconds >= 0) || ReconnectHoldSeconds > 600) throw new ArgumentException("the reconnect hold must be 0..600 seconds");
        if (LinkTimeoutMilliseconds is < 500 or > 60_000) throw new ArgumentException("the link time-out must be 500..60000 ms");
        if (IdleTimeoutSeconds <= 0 || JoinTimeoutSeconds <= 0) throw new ArgumentException("time-outs must be positive");
        if (!(JunkLogIntervalSeconds > 0)) throw new ArgumentException("the junk log interval must be positive");
    }
}
