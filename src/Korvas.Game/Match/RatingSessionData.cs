namespace Korvas.Game.Match;

/// <summary>What a rating room's session is published with, taken from the rating fight's record.</summary>
public sealed record RatingSessionData(int Bid, int Map, string Creator, int Size, string? Region = null);
