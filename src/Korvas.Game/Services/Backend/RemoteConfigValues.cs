namespace Korvas.Game.Services;

/// <summary>The remote configuration values as fetched, and when.</summary>
public sealed record RemoteConfigValues(IReadOnlyDictionary<string, object?> Values, DateTimeOffset FetchTime);
