namespace Korvas.Net.Server;

/// <summary>A dropped player's place in a running session, kept until he returns with its secret or the hold runs out.</summary>
internal sealed class HeldPlace
{
    public HeldPlace(int playerId, byte prefix, byte[] secret, double until)
    {
        PlayerId = playerId;
        Prefix = prefix;
        Secret = secret;
        Until = until;
    }

    public int PlayerId { get; }
    public byte Prefix { get; }
    public byte[] Secret { get; }
    public double Until { get; }
}
