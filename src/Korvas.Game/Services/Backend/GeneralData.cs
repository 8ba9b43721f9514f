/*
 * Compares the newest online version named in the general document with this client's own number
 * and shows an update toast when the client is behind. HandleLastOnlineVersion reads and stores
 * the number, then CheckLastVersion makes the comparison from the stored value. Input that yields
 * no usable number leaves the stored one alone and ends in an analytics event.
 */
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Services;

/// <summary>The client version check against the general document; never blocks play.</summary>
public sealed class GeneralData
{
    /// <summary>The online version of this client.</summary>
    public const int CurrentVersion = 4;

    public const string VersionField = "last_online_version_android";
    public const string UpdateMessage = "Update KORVAS!\nSoon there will be no other players with this version";

    private readonly World world;

    private GeneralData(World world) => this.world = world;

    public static GeneralData Instance => Of(World.Require());

    public static GeneralData Of(World world) => PerWorld.Get(world, w => new GeneralData(w));

    /// <summary>0 until the general document has been read.</summary>
    public int LastOnlineVersion { get; private set; }

    public void HandleLastOnlineVersion(IReadOnlyDictionary<string, object?>? dictionary)
    {
        if (dictionary is not null && dictionary.TryGetValue(VersionField, out var raw) && raw is not null)
        {
            if (RawValue.TryToInt32(raw, out int version, out string error))
            {
                // Zero is refused because LastOnlineVersion uses it for "not read yet".
                if (version != 0)
                {
                    LastOnlineVersion = version;
                    CheckLastVersion();
                    return;
                }
            }
            else world.Log.Write(LogLevel.Warning, $"general document: \"{VersionField}\" unreadable: {error}");
        }
        // Reached for a missing document or field, a null, an unreadable value or zero; only the
        // unreadable one also logs a warning.
        AnalyticsWrapper.Of(world).CustomEvent(AnalyticsWrapper.Events.ErrorHandleLastOnlineVersion);
    }

    public void CheckLastVersion()
    {
        // Strictly less: 4 against 5 shows the toast for 3 seconds, while 4 against 4, or against
        // the initial 0, shows nothing.
        if (CurrentVersion < LastOnlineVersion) InGameMessagesHelper.Of(world).ShowMessage(UpdateMessage, 3);
    }
}
