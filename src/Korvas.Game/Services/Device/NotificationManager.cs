using Korvas.Engine;

namespace Korvas.Game.Services;

/// <summary>
/// Notifications. The desktop has no system push service: messages come over the backend's live
/// connection and are shown in the game, which needs no permission, so setting up only subscribes
/// to them. The channels of a phone's notification system have no desktop counterpart.
/// </summary>
public sealed class NotificationManager
{
    public const string ChannelGroupId = "Main";
    public const string ChannelGroupName = "Main notifications";
    public const string ChannelId = "channel_id";
    public const string ChannelName = "Default Channel";
    public const string ChannelDescription = "Generic notifications";

    private readonly World world;

    public NotificationManager(World world) => this.world = world;

    public static NotificationManager Of(World world) => new(world);

    public static NotificationManager Instance => Of(World.Require());

    /// <summary>In-game messages are always allowed; false only when no backend is configured to carry them.</summary>
    public bool HasPushPermission() => world.Singletons.Get<IBackendServices>() is not null;

    public void Setup()
    {
        if (!HasPushPermission()) return;
        var push = world.Singletons.Get<PushMessaging>();
        if (push is null)
        {
            world.Log.Write(LogLevel.Warning, "push messages not set up: no PushMessaging in the world");
            return;
        }
        push.Setup();
    }

    /// <summary>Nothing to ask on the desktop: granted.</summary>
    public Task<bool> RequestAuthorization()
    {
        world.Log.Write(LogLevel.Info, "notification permission: allowed");
        return Task.FromResult(HasPushPermission());
    }
}
