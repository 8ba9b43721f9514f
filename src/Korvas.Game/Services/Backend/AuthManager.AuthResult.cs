namespace Korvas.Game.Services;

public sealed partial class AuthManager
{
    /// <summary>Whether sign-in succeeded, and whether it made a new user.</summary>
    public sealed record AuthResult(bool IsAuthSuccess, bool IsNewUser);
}
