namespace Korvas.Backend.Contracts;

/// <summary>Where the backend sends the players of one region for their battles (the session server's UDP address).</summary>
public sealed record SessionServerEndpoint(string Region, string Host, int Port);
