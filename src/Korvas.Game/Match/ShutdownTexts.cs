using Korvas.Net;

namespace Korvas.Game.Match;

/// <summary>The texts a player is given when a session could not start or ended.</summary>
public static class ShutdownTexts
{
    public const string MaxCcu = "Max online player reached. Try a little later.";
    public const string GameIsFull = "A room with that name already exists, just pick another one.";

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
        _ => reason.ToString(),
    };

    /// <summary>The text on the room loading screen when a session could not start.</summary>
    public static string ForStartFailure(ShutdownReason reason) => reason switch
    {
        ShutdownReason.Error => "Shutdown was caused by some internal error",
        ShutdownReason.ConnectionTimeout or ShutdownReason.Timeout => "Looks like you don't have internet?",
        _ => reason.ToString(),
    };
}
