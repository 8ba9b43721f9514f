namespace Korvas.Backend.Storage;

/// <summary>A push message waiting for (or already given to) a player.</summary>
public sealed record PushRecord(long Id, string Uid, string Title, string Body, DateTimeOffset Time);
