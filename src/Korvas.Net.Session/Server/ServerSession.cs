namespace Korvas.Net.Server;

/// <summary>A session on the server: its players, flags, properties and live objects.</summary>
internal sealed class ServerSession
{
    public ServerSession(string key, string name, string lobby, string region, string appVersion, Dictionary<string, SessionProperty> properties)
    {
        Key = key;
        Name = name;
        Lobby = lobby;
        Region = region;
        AppVersion = appVersion;
        Properties = properties;
    }

    public string Key { get; }
    public string Name { get; }
    public string Lobby { get; }
    public string Region { get; }
    public string AppVersion { get; }
    public Dictionary<string, SessionProperty> Properties { get; }
    public bool IsOpen = true;
    public bool IsVisible = true;
    public int Master = -1;
    public int Scene = -1;
    public int NextPrefix = 1;
    public long StoredBytes;
    public readonly List<ServerConnection> Peers = new();
    public readonly Dictionary<uint, ServerObject> Objects = new();

    /// <summary>Places of players who dropped out of the running fight and may still come back.</summary>
    public readonly List<HeldPlace> Held = new();

    /// <summary>A dropped player's place is held only once the room is closed: a fight is under way.</summary>
    public bool HoldsPlaces => !IsOpen;

    public bool IsTaken(int playerId) => PeerOf(playerId) is not null || Held.Exists(h => h.PlayerId == playerId);

    public ServerConnection? PeerOf(int playerId)
    {
        foreach (var p in Peers) if (p.PlayerId == playerId) return p;
        return null;
    }

    public bool PropertiesEqual(IReadOnlyDictionary<string, SessionProperty> other)
    {
        if (other.Count != Properties.Count) return false;
        foreach (var (k, v) in other)
            if (!Properties.TryGetValue(k, out var mine) || mine != v) return false;
        return true;
    }
}
