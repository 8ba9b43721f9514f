namespace Korvas.Net;

/// <summary>
/// What a player needs to come back into his place after his connection or his game was lost: the
/// session, its region and the secret the server handed him at join. The server trusts the secret
/// alone; the player id it gives back is its own record.
/// </summary>
public sealed record RejoinTicket(string SessionName, string Region, byte[] Secret)
{
    /// <summary>The secret's length in bytes.</summary>
    public const int SecretBytes = 16;

    public bool IsWellFormed => SessionName.Length > 0 && SessionName.Length <= 64 && Region.Length <= 32 && Secret.Length == SecretBytes;
}
