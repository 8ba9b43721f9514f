namespace Korvas.Game.Services;

/// <summary>
/// Anonymous sign-in. The service keeps its token on the device, so a returning player signs in
/// as the same user; a kept token the server no longer knows gives a new user.
/// </summary>
public interface IAuthService
{
    /// <summary>The user signed in during this run, or null.</summary>
    string? CurrentUid { get; }

    /// <summary>Signs in with the kept token, or as a new anonymous user when there is none.</summary>
    Task<SignInOutcome> SignInAsync(CancellationToken cancellationToken = default);

    /// <summary>Signs out on the server and forgets the kept token.</summary>
    Task SignOutAsync(CancellationToken cancellationToken = default);
}
