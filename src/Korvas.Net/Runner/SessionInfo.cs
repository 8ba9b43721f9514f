/*
 * Holds the session's details, which the runner fills in and game code reads. The open and visible
 * flags can change in two ways: through their setters, which check for the master client and queue
 * a message, or through SetFlags, which does neither. With no runner attached, the setters simply
 * store the value.
 */
namespace Korvas.Net;

/// <summary>The running session as this peer knows it. Only the master may change the open and visible flags.</summary>
public sealed class SessionInfo
{
    private readonly NetworkRunner? runner;
    private bool isOpen = true;
    private bool isVisible = true;

    internal SessionInfo(NetworkRunner? runner) => this.runner = runner;

    public bool IsValid { get; internal set; }
    public string Name { get; internal set; } = string.Empty;
    public string Lobby { get; internal set; } = string.Empty;
    public string Region { get; internal set; } = string.Empty;
    public IReadOnlyDictionary<string, SessionProperty> Properties { get; internal set; } = new Dictionary<string, SessionProperty>();
    public int PlayerCount { get; internal set; }
    public int MaxPlayers { get; internal set; } = 2;

    public bool IsOpen
    {
        get => isOpen;
        set
        {
            if (isOpen == value) return;
            // IsMasterClient is false until the session runs, so a change made earlier is refused
            // with a warning as well.
            if (runner is not null && !runner.IsMasterClient) { runner.Warn("only the master client may change IsOpen"); return; }
            isOpen = value;
            runner?.SendSessionFlags();
        }
    }

    public bool IsVisible
    {
        get => isVisible;
        set
        {
            if (isVisible == value) return;
            if (runner is not null && !runner.IsMasterClient) { runner.Warn("only the master client may change IsVisible"); return; }
            isVisible = value;
            runner?.SendSessionFlags();
        }
    }

    /// <summary>
    /// For values the runner already holds as settled, as in StartSingle, where sending them again
    /// would be pointless.
    /// </summary>
    internal void SetFlags(bool open, bool visible)
    {
        isOpen = open;
        isVisible = visible;
    }

    public override string ToString() => IsValid ? $"{Name} ({Region}, {PlayerCount}/{MaxPlayers})" : "(no session)";
}
