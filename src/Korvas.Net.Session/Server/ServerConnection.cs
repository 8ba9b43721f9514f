using Korvas.Net.Protocol;

namespace Korvas.Net.Server;

/// <summary>One client connection as the server sees it.</summary>
internal sealed class ServerConnection
{
    public ServerConnection(int id, string appVersion, double now)
    {
        Id = id;
        AppVersion = appVersion;
        ConnectedAt = now;
        LastActivity = now;
        RateWindowStart = now;
    }

    public int Id { get; }
    public string AppVersion { get; }
    public double ConnectedAt { get; }
    public double LastActivity;
    public ServerSession? Session;
    public int PlayerId = -1;
    public byte Prefix;

    /// <summary>Handed to the client at join; proves his place if he has to come back.</summary>
    public byte[] Secret = Array.Empty<byte>();
    public readonly NetWriter Out = new(512);

    // Transform stream from this peer.
    public bool HasTransformSeq;
    public ushort LastTransformSeq;
    public uint TransformParts;

    public double RateWindowStart;
    public int RateCount;
}
