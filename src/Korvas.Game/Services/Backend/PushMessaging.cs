using Korvas.Engine;

namespace Korvas.Game.Services;

/// <summary>
/// Push messages that arrive while the game runs, shown on the toast line. On the desktop they come
/// over the backend's live connection, so there is no device token to register.
/// </summary>
public sealed class PushMessaging : Behaviour
{
    public const string LostStakeText = "My lord, you didn't enter your game on time, so you lost 20 gold.";
    public const float ShowSeconds = 5;

    public static PushMessaging? Instance => World.Current?.Singletons.Get<PushMessaging>();

    private IPushService? subscribed;

    public bool IsSetUp => subscribed is not null;

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.MessageReceived -= OnMessageReceived;
        subscribed = null;
    }

    /// <summary>Subscribes to the push messages once.</summary>
    public void Setup()
    {
        if (subscribed is not null) return;
        subscribed = World.Singletons.Require<IBackendServices>().Push;
        subscribed.MessageReceived += OnMessageReceived;
    }

    /// <summary>A token from a push service goes to the player's root document.</summary>
    public void OnTokenReceived(string token) => World.Singletons.Get<DocumentStoreManager>()?.UpdatePlayerPushToken(token);

    public void OnMessageReceived(PushNotice notice)
    {
        string title = notice.Title ?? "", body = notice.Body ?? "";
        if (World.Singletons.Get<IPushMessageHandler>() is { } handler) handler.HandlePush(title, body);
        else InGameMessagesHelper.Of(World).ShowMessage(title + "\n" + body, ShowSeconds);
    }

    /// <summary>The rating fight controller's rule: the message itself for a player with an open fight, else the lost stake.</summary>
    public static string PushText(bool hasOwnOpenFight, string title, string body) =>
        hasOwnOpenFight ? (title ?? "") + "\n" + (body ?? "") : LostStakeText;
}
