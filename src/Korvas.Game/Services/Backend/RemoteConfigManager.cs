/*
 * Serves configuration values by key, putting fetched values over built-in defaults. Setup takes
 * the service from the world, fills the defaults and starts Fetch without waiting for it. Reads go
 * through Lookup, so they work before, during and after a fetch. A failed fetch leaves the values
 * and time of the last successful one in place.
 */
using System.Globalization;
using Korvas.Engine;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Services;

/// <summary>
/// Remote configuration: defaults first, then every start fetches the server's values (not awaited
/// by anyone). Until a fetch has been activated every key reads as its default.
/// </summary>
public sealed class RemoteConfigManager : Behaviour
{
    public const string BotLikePeopleEnabled = "bot_like_people_enabled";

    public static RemoteConfigManager? Instance => World.Current?.Singletons.Get<RemoteConfigManager>();

    private readonly Dictionary<string, object?> defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced whole by each successful fetch, not merged: a key absent from the newest values
    /// reads as its default again.
    /// </summary>
    private IReadOnlyDictionary<string, object?> active = new Dictionary<string, object?>();

    /// <summary>The configuration service; null until <see cref="Setup"/>.</summary>
    public IRemoteConfigService? RemoteConfig { get; private set; }

    /// <summary>The fetch started by the last <see cref="Setup"/>, for whoever wants to wait for it.</summary>
    public Task? LastFetch { get; private set; }

    /// <summary>
    /// Null until a fetch succeeds; a later failure does not reset it.
    /// </summary>
    public DateTimeOffset? LastFetchTime { get; private set; }

    protected override void Awake() => World.Singletons.Set(this);

    public void Setup()
    {
        RemoteConfig = World.Singletons.Require<IBackendServices>().RemoteConfig;
        // A failure here is logged and reported but does not stop the fetch below.
        try { SetDefaults(); }
        catch (Exception e)
        {
            World.Log.Write(LogLevel.Error, $"remote config defaults failed: {e.Message}");
            CrashReportManager.Of(World).SendError(CrashReportManager.Error.RemoteSetDefaults, "");
        }
        // Fetch catches a failing service call itself, so this task completes normally even then;
        // completion alone does not prove that new values arrived.
        LastFetch = Fetch();
    }

    public void SetDefaults()
    {
        defaults.Clear();
        defaults[BotLikePeopleEnabled] = false;
    }

    public async Task Fetch()
    {
        // Since the method is async, this exception ends up in the returned task and surfaces when
        // that is awaited.
        var service = RemoteConfig ?? throw new InvalidOperationException("Setup must run before a fetch");
        RemoteConfigValues values;
        try
        {
            values = await service.FetchAsync();
        }
        catch (Exception e)
        {
            World.Log.Write(LogLevel.Warning, $"Fetch was unsuccessful\nLastFetchStatus: {e.Message}");
            return;
        }
        active = values.Values;
        LastFetchTime = values.FetchTime;
        World.Log.Write(LogLevel.Info, string.Format(CultureInfo.InvariantCulture,
            "Remote data loaded and ready for use. Last fetch time {0}.", values.FetchTime));
    }

    /// <summary>A boolean, or a text "true"/"false"/"1"/"0"; anything else reads as the default.</summary>
    public bool GetBoolValue(string key)
    {
        var v = Lookup(key);
        switch (v)
        {
            case bool b: return b;
            // Whole numbers count too: 0 is false and any other is true, so the number 2 reads as
            // true while the text "2" falls through to the default.
            case long or int: return Convert.ToInt64(v, CultureInfo.InvariantCulture) != 0;
            case string s when bool.TryParse(s.Trim(), out var parsed): return parsed;
            case string s when s.Trim() is "1" or "0": return s.Trim() == "1";
        }
        if (v is not null) World.Log.Write(LogLevel.Warning, $"remote config \"{key}\" is not a boolean; its default is used");
        // A key with no default, or with one that is not a boolean, gives false.
        return defaults.TryGetValue(key, out var d) && d is bool db && db;
    }

    public string GetStringValue(string key) => Lookup(key) switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var o => o.ToString() ?? "",
    };

    /// <summary>
    /// A fetched null counts as absent; a key unknown to both dictionaries gives null, which
    /// GetStringValue turns into empty text.
    /// </summary>
    private object? Lookup(string key) =>
        active.TryGetValue(key, out var v) && v is not null ? v : defaults.GetValueOrDefault(key);
}
