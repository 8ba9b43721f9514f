namespace Korvas.Net.Server;

/// <summary>A read-only view of one session, for operators and tests.</summary>
public sealed record SessionSummary(string Name, string Lobby, string Region, string AppVersion, int PlayerCount, bool IsOpen, bool IsVisible, int ObjectCount);
