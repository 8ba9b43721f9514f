namespace Korvas.Backend.Storage;

/// <summary>
/// The gold books at one moment: what players hold, what open fights hold, what was issued
/// (new players, daily rewards, waiting rewards), and every account whose balance disagrees
/// with the ledger. Exact when there is no disagreement and issued equals held in total.
/// </summary>
public sealed record GoldAudit(
    long PlayerGold,
    long HeldInFights,
    IReadOnlyDictionary<string, long> Issued,
    IReadOnlyList<string> Mismatches)
{
    public long TotalIssued => Issued.Values.Sum();

    public bool Exact => Mismatches.Count == 0 && TotalIssued == PlayerGold + HeldInFights;
}
