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

    /// <summary>The text on the room loading screen when a session could not start.</summary>
    public static string ForStartFailure(ShutdownReason reason) => reason switch
    {
        ShutdownReason.Error => "Shutdown was caused by some internal error",
        ShutdownReason.ConnectionTimeout or ShutdownReason.Timeout => "Looks like you don't have internet?",
        _ => Common(reason) ?? reason.ToString(),
    };
}
