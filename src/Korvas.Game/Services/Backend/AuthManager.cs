using Korvas.Engine;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Services;

/// <summary>
/// Anonymous sign-in. The sign-in service keeps its token on the device, so a returning player is
/// signed in again as the same user.
/// </summary>
public sealed partial class AuthManager : Behaviour
{
    public static AuthManager? Instance => World.Current?.Singletons.Get<AuthManager>();

    private string uid = "";

    /// <summary>The sign-in service; null until <see cref="SetupAuth"/>.</summary>
    public IAuthService? Auth { get; private set; }

    /// <summary>Raised when the user id changes (the settings screen shows it).</summary>
    public GameEvent UidChanged { get; } = new();

    /// <summary>The signed-in player's user id; empty when signed out.</summary>
    public string Uid
    {
        get => uid;
        private set
        {
            uid = value ?? "";
            UidChanged.Raise();
        }
    }

    protected override void Awake() => World.Singletons.Set(this);

    /// <summary>Takes the sign-in service once.</summary>
    public void SetupAuth()
    {
        if (Auth is not null) return;
        Auth = World.Singletons.Require<IBackendServices>().Auth;
    }

    public async Task<AuthResult> SignInAnonymously()
    {
        if (Auth is null) throw new InvalidOperationException("SetupAuth must run before sign-in");
        if (Auth.CurrentUid is { Length: > 0 } current)
        {
            Uid = current;
            return new AuthResult(true, false);
        }
        SignInOutcome outcome;
        try
        {
            outcome = await Auth.SignInAsync();
        }
        catch (OperationCanceledException)
        {
            World.Log.Write(LogLevel.Error, "SignInAnonymouslyAsync was canceled.");
            CrashReportManager.Of(World).SendError(CrashReportManager.Error.FailAuthCancelled, "");
            return new AuthResult(false, false);
        }
        catch (Exception e)
        {
            World.Log.Write(LogLevel.Error, "SignInAnonymouslyAsync encountered an error: " + e.Message);
            CrashReportManager.Of(World).SendError(CrashReportManager.Error.FailAuthFaulted, "");
            return new AuthResult(false, false);
        }
        // A completed sign-in without a usable user cannot go on: it is a failure, not a success.
        if (!IsUsableUid(outcome.Uid) || Auth.CurrentUid != outcome.Uid)
        {
            CrashReportManager.Of(World).SendError(CrashReportManager.Error.SuccessAuthButNoUser, "");
            return new AuthResult(false, outcome.IsNewUser);
        }
        Uid = outcome.Uid;
        return new AuthResult(true, outcome.IsNewUser);
    }

    /// <summary>Signs the current user out and forgets it on this device; awaited, so a restart cannot sign in with the old token.</summary>
    public async Task SignOut()
    {
        Uid = "";
        if (Auth is null) return;
        try { await Auth.SignOutAsync(); }
        catch (Exception e) { World.Log.Write(LogLevel.Warning, $"sign-out: {e.Message}"); }
    }

    /// <summary>A user id becomes a document path segment: it must not be able to leave its own documents.</summary>
    public static bool IsUsableUid(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
