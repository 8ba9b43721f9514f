namespace Korvas.Game.Services;

public sealed partial class AppLauncher
{
    /// <summary>Where start-up is. The last five are ends: the screen they leave up stays until <see cref="Retry"/>.</summary>
    public enum StartupStage
    {
        Idle,
        CheckingConnection,
        InitialisingBackend,
        SigningIn,
        ReadingData,
        WaitingForNewPlayer,
        Restarting,
        Running,
        NoConnection,
        BackendUnavailable,
        SignInFailed,
        ReadFailed,
    }
}
