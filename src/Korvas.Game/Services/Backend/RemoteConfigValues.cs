namespace Korvas.Game.Backend;

/// <summary>The remote configuration values as fetched, and when.</summary>
public sealed record RemoteConfigValues(IReadOnlyDictionary<string, object?> Values, DateTimeOffset FetchTime);
