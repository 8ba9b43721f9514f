namespace Korvas.Backend.Storage;

/// <summary>One movement of gold from one account to another.</summary>
public sealed record LedgerEntry(long Id, DateTimeOffset Time, string From, string To, long Amount, string Reason, string FightId);
