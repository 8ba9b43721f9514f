namespace Korvas.Game.Startup;

/// <summary>How the game reaches its backend.</summary>
public sealed record GameServicesOptions
{
    /// <summary>The backend's address (the embedded one on loopback, or a deployed server).</summary>
    public required Uri BackendAddress { get; init; }

    /// <summary>
    /// The file that keeps the sign-in token (in the user's config folder). The embedded backend
    /// and each server need their own file, so switching servers never forgets an account.
    /// </summary>
    public string? TokenPath { get; init; }

    /// <summary>How long one backend call may take before it fails; the library's default when null.</summary>
    public TimeSpan? RequestTimeout { get; init; }

    /// <summary>Start the start-up sequence as soon as the managers start.</summary>
    public bool AutoStart { get; init; } = true;
}
