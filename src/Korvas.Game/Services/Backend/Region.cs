namespace Korvas.Game.Services;

/// <summary>A matchmaking region: its network code and the name the player sees.</summary>
public sealed record Region(string Code, string Name);
