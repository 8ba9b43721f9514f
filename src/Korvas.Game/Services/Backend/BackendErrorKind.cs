namespace Korvas.Game.Services;

public enum BackendErrorKind
{
    /// <summary>The server could not be reached or did not answer in time.</summary>
    Unavailable,
    /// <summary>The token is unknown or signed out.</summary>
    Unauthorized,
    /// <summary>The server refused the request (bad arguments, a field the player may not write, a missing document).</summary>
    Refused,
    /// <summary>The answer could not be read.</summary>
    BadAnswer,
}
