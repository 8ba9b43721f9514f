using Korvas.Net;

namespace Korvas.Game.Match;

/// <summary>The texts a player is given when a session could not start or ended.</summary>
public static class ShutdownTexts
{
    public const string MaxCcu = "Max online player reached. Try a little later.";
    public const string GameIsFull = "A room with that name already exists, just pick another one.";
    public const string ServerShutdown = "The game server shut down.";

    // Reasons our own session server adds; a player should read a sentence, not an enum name.
    private static string? Common(ShutdownReason reason) => reason switch
    {
        ShutdownReason.ServerShutdown => ServerShutdown,
        ShutdownReason.VersionMismatch => "This game's version does not match the server's. Please update the game.",
        ShutdownReason.Timeout => "The connection to the game server timed out.",
        ShutdownReason.ConnectionFailed or ShutdownReason.ConnectionRefused => "Could not reach the game server.",
        ShutdownReason.DisconnectedByServer => "The game server closed the connection.",
        ShutdownReason.GameClosed => "This room is closed.",
        ShutdownReason.GameNotFound => "There is no such room.",
        ShutdownReason.InvalidRegion => "That network region is not served. Choose another in the menu.",
        _ => null,
    };

    /// <summary>The text given with the <c>Disconnected</c> status when a session shuts down.</summary>
    public static string ForShutdown(ShutdownReason reason) => reason switch
    {
        ShutdownReason.Ok => "User terminated network session!",
        ShutdownReason.Error => "Unknown network error!",
        ShutdownReason.IncompatibleConfiguration => "This room already exist in a different game mode!",
        ShutdownReason.ServerInRoom => "There is already a server/host in this room",
        ShutdownReason.ServerLogicTerminated => "The server plug-in terminated the network session!",
        ShutdownReason.MaxCcuReached => MaxCcu,
        ShutdownReason.GameIsFull => GameIsFull,
        _ => Common(reason) ?? reason.ToString(),
    };

    public const string NoInternet = "Looks like you don't have internet?";
    public const string InternalError = "Shutdown was caused by some internal error";

    /// <summary>
    /// The text on the room loading screen when a session could not start. A server that never
    /// answered is "no internet" only when the device itself has no network; otherwise it is the
    /// server that did not answer in time, or could not be reached.
    /// </summary>
    public static string ForStartFailure(ShutdownReason reason, bool networkReachable = true) => reason switch
    {
        ShutdownReason.Error => InternalError,
        ShutdownReason.ConnectionTimeout or ShutdownReason.Timeout or ShutdownReason.ConnectionFailed when !networkReachable => NoInternet,
        ShutdownReason.ConnectionTimeout => Common(ShutdownReason.Timeout)!,
        _ => Common(reason) ?? reason.ToString(),
    };
}
