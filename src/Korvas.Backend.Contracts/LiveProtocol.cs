namespace Korvas.Backend.Contracts;

/// <summary>The live connection's own words, as both ends spell them.</summary>
public static class LiveProtocol
{
    /// <summary>The close reason of a live socket the server closes because it is shutting down.</summary>
    public const string ServerShutdownReason = "server_shutdown";
}
