namespace Korvas.Game.Match;

/// <summary>
/// Connection settings of a session. The defaults leave the region to the networking layer;
/// a picked region pins it, with application version "1.0.0", through the name server.
/// </summary>
public sealed record SessionAppSettings
{
    public string? AppId { get; init; }
    public string? AppVersion { get; init; }
    public bool UseNameServer { get; init; } = true;
    /// <summary>Lower-case region code, or null to let the networking layer choose.</summary>
    public string? FixedRegion { get; init; }

    public static SessionAppSettings Default { get; } = new();

    public static SessionAppSettings BuildCustomAppSetting(string region, string? customAppID, string appVersion) => Default with
    {
        AppId = string.IsNullOrEmpty(customAppID) ? Default.AppId : customAppID,
        AppVersion = appVersion,
        UseNameServer = true,
        FixedRegion = region.ToLowerInvariant(),
    };
}
