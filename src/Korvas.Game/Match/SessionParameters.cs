/*
 * Maps a fight's kind to the settings its session starts with, working only from the arguments and
 * touching no network. For is the entry point: it validates the input, fills the published
 * properties and picks the connection settings. SessionLauncher.Launch calls it before creating a
 * runner, turns an ArgumentException into a Failed status and copies the result into the start
 * arguments.
 */
namespace Korvas.Game.Match;

/// <summary>
/// The session a fight of a given kind runs in: mode, lobby, name, published properties and
/// connection settings. Bad launch input (no room name, a rating record out of range) is refused
/// here with an <see cref="ArgumentException"/> before anything reaches the network.
/// </summary>
public sealed record SessionParameters(
    bool Shared,
    string? Lobby,
    string? SessionName,
    IReadOnlyDictionary<string, object> Properties,
    SessionAppSettings Settings)
{
    public const string PropVersion = "global_version";
    /// <summary>
    /// Also read back at shutdown: its presence marks a session as a rating one.
    /// </summary>
    public const string PropBid = "bid";
    public const string PropMap = "map";
    public const string PropPlayer = "player";
    public const string PropSize = "size";

    /// <summary>
    /// Both bounds are inclusive: sizes 3 and 20 pass, 2 and 21 are refused.
    /// </summary>
    public const int MinBattleSize = 3;
    public const int MaxBattleSize = 20;

    public static SessionParameters For(GameLauncher.GameType type, int globalVersion, string? roomName = null,
        RatingSessionData? rating = null, string? pickedRegion = null)
    {
        // The version is published for all kinds; only the rating branch adds more keys.
        var props = new Dictionary<string, object>(StringComparer.Ordinal) { [PropVersion] = globalVersion };
        // Null or empty means no pinned region; "EU" becomes the fixed region "eu". Rating and the
        // solo kinds do not use this value.
        var picked = string.IsNullOrEmpty(pickedRegion)
            ? SessionAppSettings.Default
            : SessionAppSettings.BuildCustomAppSetting(pickedRegion, null, "1.0.0");
        switch (type)
        {
            // A room name passed for this kind is ignored; the session name stays null.
            case GameLauncher.GameType.Fast:
                return new(true, "fast", null, props, picked);
            case GameLauncher.GameType.FastRematch:
                return new(true, "fast_rematch", RequireName(roomName, type), props, picked);
            case GameLauncher.GameType.Friend:
                return new(true, "friend", RequireName(roomName, type), props, picked);
            case GameLauncher.GameType.Rating:
            {
                string name = RequireName(roomName, type);
                // The checks run in order and the first failure gives the message: size 21 with
                // bid 0 reports the size. Properties are written only after all of them pass.
                if (rating is null) throw new ArgumentException("a rating fight needs its fight record", nameof(rating));
                if (!MatchRules.IsMapId(rating.Map)) throw new ArgumentException($"rating fight map {rating.Map} is not a map id (0..{Content.MapCatalogue.MapCount - 1})", nameof(rating));
                if (rating.Size < MinBattleSize || rating.Size > MaxBattleSize)
                    throw new ArgumentException($"rating fight size {rating.Size} is outside {MinBattleSize}..{MaxBattleSize}", nameof(rating));
                if (rating.Bid <= 0) throw new ArgumentException($"rating fight bid {rating.Bid} is not positive", nameof(rating));
                props[PropBid] = rating.Bid;
                props[PropMap] = rating.Map;
                // A null creator is published as an empty string, because the launcher calls
                // ToString on values that are neither int nor bool.
                props[PropPlayer] = rating.Creator ?? "";
                props[PropSize] = rating.Size;
                // The region comes from the fight record, not from the player's pick, so peers
                // holding the same record ask for the same region.
                var settings = string.IsNullOrEmpty(rating.Region)
                    ? SessionAppSettings.Default
                    : SessionAppSettings.BuildCustomAppSetting(rating.Region, null, "1.0.0");
                return new(true, "rating", name, props, settings);
            }
            // Played without a shared session, so lobby and name are null and a picked region has
            // no effect.
            case GameLauncher.GameType.Single:
            case GameLauncher.GameType.Campaign:
            case GameLauncher.GameType.Castle:
                return new(false, null, null, props, SessionAppSettings.Default);
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "unknown game type");
        }
    }

    /// <summary>
    /// Refuses null, empty and blank names; an accepted name is returned untrimmed, so " a" and "a"
    /// stay different names.
    /// </summary>
    private static string RequireName(string? roomName, GameLauncher.GameType type) =>
        string.IsNullOrWhiteSpace(roomName) ? throw new ArgumentException($"a {type} fight needs a room name", nameof(roomName)) : roomName;
}
