namespace Korvas.Game.Services;

/// <summary>Push messages from the server (carried by the live connection on the desktop).</summary>
public interface IPushService
{
    /// <summary>Raised on the main thread for every message that arrives.</summary>
    event Action<PushNotice>? MessageReceived;
}
