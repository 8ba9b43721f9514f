namespace Korvas.Game.Backend;

/// <summary>A push message the server sent to this player.</summary>
public sealed record PushNotice(string Title, string Body);
