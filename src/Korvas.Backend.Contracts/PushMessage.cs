namespace Korvas.Backend.Contracts;

/// <summary>A push message the server sent to the signed-in player.</summary>
public sealed record PushMessage(long Id, string Title, string Body, DateTimeOffset Time);
