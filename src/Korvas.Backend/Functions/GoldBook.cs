using Korvas.Backend.Contracts;
using Korvas.Backend.Storage;

namespace Korvas.Backend.Functions;

/// <summary>
/// Every gold movement goes through here: it changes the player's gold document and writes a
/// ledger row in the same transaction, so the books always explain every balance.
/// Accounts: "user:{uid}" (a gold document), "fight:{id}" (stakes held), "issue:{reason}" (gold created).
/// </summary>
public static class GoldBook
{
    public static string User(string uid) => "user:" + uid;

    public static string Fight(string id) => "fight:" + id;

    public static string Issue(string reason) => "issue:" + reason;

    public static string GoldPath(string uid) => $"users/{uid}/private/gold";

    /// <summary>The player's gold, or null when he has no gold document.</summary>
    public static async Task<long?> BalanceAsync(IStoreTransaction tx, string uid)
    {
        var doc = await tx.GetDocumentAsync(GoldPath(uid));
        if (!doc.Exists) return null;
        return doc.Get("gold") is { Kind: FieldKind.Integer } g ? g.AsInteger() : 0;
    }

    public static async Task MoveAsync(IStoreTransaction tx, string from, string to, long amount, string reason, string fightId = "")
    {
        if (amount == 0) return;
        if (amount < 0) throw new InvalidOperationException("gold moves are positive");
        if (from.StartsWith("user:", StringComparison.Ordinal)) await AddToUserAsync(tx, from[5..], -amount);
        if (to.StartsWith("user:", StringComparison.Ordinal)) await AddToUserAsync(tx, to[5..], amount);
        await tx.AddLedgerAsync(from, to, amount, reason, fightId);
    }

    private static async Task AddToUserAsync(IStoreTransaction tx, string uid, long delta)
    {
        var doc = await tx.GetDocumentAsync(GoldPath(uid));
        if (!doc.Exists) throw new InvalidOperationException($"user {uid} has no gold document");
        var gold = doc.Get("gold") is { Kind: FieldKind.Integer } g ? g.AsInteger() : 0;
        if (gold + delta < 0) throw new InvalidOperationException($"user {uid} would go below zero gold");
        await tx.PutDocumentAsync(doc.Path, With(doc, "gold", FieldValue.Integer(gold + delta)));
    }

    /// <summary>The document's fields with one field set, keeping the others and their order.</summary>
    public static OrderedDictionary<string, FieldValue> With(DocumentSnapshot doc, string field, FieldValue value)
    {
        var fields = new OrderedDictionary<string, FieldValue>();
        foreach (var (k, v) in doc.Fields) fields[k] = v;
        fields[field] = value;
        return fields;
    }
}
