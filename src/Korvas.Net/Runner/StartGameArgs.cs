namespace Korvas.Net;

/// <summary>What session to start or join.</summary>
public sealed class StartGameArgs
{
    public GameMode GameMode { get; set; } = GameMode.Shared;

    /// <summary>Join this session or create it; null joins a random open, visible session with equal properties (or creates one).</summary>
    public string? SessionName { get; set; }

    /// <summary>Lobby the session lives in ("fast", "rating", ...); null is the default lobby.</summary>
    public string? CustomLobbyName { get; set; }

    public IDictionary<string, SessionProperty>? SessionProperties { get; set; }

    /// <summary>Fixed region code; null lets the server choose its default region.</summary>
    public string? Region { get; set; }

    public string AppVersion { get; set; } = "1.0.0";
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public INetworkSceneManager? SceneManager { get; set; }

    /// <summary>Come back into a held place (after a crash) instead of joining: the session, region and secret of that place.</summary>
    public RejoinTicket? Rejoin { get; set; }

    /// <summary>Whether a connection lost under a running fight is taken up again by itself while the server holds the place.</summary>
    public bool ReconnectAutomatically { get; set; } = true;

    /// <summary>How long to wait for the server before giving up with <see cref="ShutdownReason.ConnectionTimeout"/>.</summary>
    public double ConnectTimeoutSeconds { get; set; } = 10;
}
