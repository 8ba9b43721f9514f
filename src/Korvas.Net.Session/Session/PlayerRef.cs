namespace Korvas.Net;

/// <summary>
/// A participant of a session: 0 is the session's creator (the first master), 1 the joiner.
/// The default value is <see cref="None"/>, so an optional argument left at default means "nobody".
/// </summary>
public readonly record struct PlayerRef
{
    private readonly int raw;

    public PlayerRef(int playerId) => raw = playerId < 0 ? 0 : playerId + 1;

    public static PlayerRef None => default;

    public int PlayerId => raw - 1;
    public bool IsNone => raw == 0;
    public bool IsRealPlayer => raw != 0;

    public override string ToString() => IsNone ? "[Player:None]" : $"[Player:{PlayerId}]";
}
