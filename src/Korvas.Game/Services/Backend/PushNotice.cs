namespace Korvas.Game.Services;

/// <summary>A push message the server sent to this player.</summary>
public sealed record PushNotice(string Title, string Body);
