namespace Korvas.Net.Protocol;

/// <summary>Hard limits of the wire format; anything beyond them is malformed.</summary>
public static class ProtocolLimits
{
    public const int MaxStringBytes = 1024;
    public const int MaxNameBytes = 128;
    public const int MaxProperties = 64;
    public const int MaxPropertyBytes = 8 * 1024;
    public const int MaxRpcArgsBytes = 16 * 1024;
    public const int MaxListItems = 4096;
    public const int MaxPacketBytes = 256 * 1024;
    public const int MaxBehavioursPerObject = 64;
    public const int MaxObjectsPerSession = 8192;
    public const int MaxPlayersPerSession = 2;
    /// <summary>Replicated values the server keeps per object and per session, so no peer can fill its memory.</summary>
    public const int MaxStoredPropertiesPerObject = 256;
    public const long MaxStoredBytesPerSession = 16L * 1024 * 1024;
    /// <summary>Payload budget of one unreliable datagram (LiteNetLib's unreliable MTU is about 1,023 bytes).</summary>
    public const int MaxDatagramBytes = 960;
}
