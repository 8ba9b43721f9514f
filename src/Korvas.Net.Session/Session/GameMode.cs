namespace Korvas.Net;

/// <summary>Shared: two peers and a session server. Single: one peer, no server, no socket.</summary>
public enum GameMode
{
    Single,
    Shared,
}
