/*
 * Renders the backend's stored state as plain text, so two states can be compared as strings. Each
 * method does its reading inside a single ReadAsync callback, which keeps its lines from mixing
 * different moments. DescribeAsync prints chosen fields in a readable form, while RawAsync dumps
 * whole documents and fight records to expose even small changes. Numbers and times are formatted
 * with the invariant culture and fight ids are sorted ordinally, so neither the machine's locale
 * nor the order of the ids alters the text. Players keep the caller's order, so compared calls
 * must pass them in the same one.
 */
using System.Globalization;
using System.Text;
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;
using Korvas.Backend.Storage;

namespace Korvas.Testing;

/// <summary>Reads the server's side of what <see cref="EconomyModel"/> holds, straight from its database, in one consistent view.</summary>
public static class ServerState
{
    /// <summary>The same lines as <see cref="EconomyModel.Describe"/>, and the gold audit of the same moment.</summary>
    public static Task<(string Text, GoldAudit Audit)> DescribeAsync(IBackendStore store, IReadOnlyList<string> players, IEnumerable<string> fightIds) =>
        store.ReadAsync(async r =>
        {
            var sb = new StringBuilder();
            foreach (var uid in players)
            {
                var gold = await r.GetDocumentAsync($"users/{uid}/private/gold");
                var profile = await r.GetDocumentAsync($"users/{uid}/public/public");
                // Absent values get their own words instead of failing: a missing number prints as
                // -1, a missing offset as "none" and a missing collect time as "never". The
                // wording and order must match the model's text exactly, down to the newline.
                sb.Append(CultureInfo.InvariantCulture,
                    $"player {uid}: gold {Int(gold, "gold")}, fights {Int(profile, "rating_fights")}, wins {Int(profile, "rating_win_fights")}, name '{profile.Get("name")?.AsString()}', "
                    + $"zone {(gold.Get("daily_last_collect_offset") is { Kind: FieldKind.Integer } z ? z.AsInteger().ToString(CultureInfo.InvariantCulture) : "none")}, "
                    + $"collected {(gold.Get("daily_last_collect") is { Kind: FieldKind.Timestamp } t ? t.AsTimestamp().ToString("O", CultureInfo.InvariantCulture) : "never")}\n");
            }
            foreach (var id in fightIds.Order(StringComparer.Ordinal))
            {
                var f = await r.GetFightAsync(id);
                var doc = await r.GetDocumentAsync("rating/" + id);
                // A fight with no record gets a line of its own, so an id known only to the caller
                // shows up as a difference.
                if (f is null)
                {
                    sb.Append(CultureInfo.InvariantCulture, $"fight {id}: missing\n");
                    continue;
                }
                // Tells three cases apart: none when the board document is gone, '' when it exists
                // without a guest, and 'uid' once one has joined. The guest printed before it
                // comes from the fight record, so a mismatch between the two is visible.
                var board = doc.Exists ? "'" + doc.Get("client_uid")?.AsString() + "'" : "none";
                sb.Append(CultureInfo.InvariantCulture,
                    $"fight {id}: {(f.IsOpen ? "open" : "closed " + f.Outcome)}, guest '{f.ClientUid}', held {f.CreatorHeld}+{f.ClientHeld}, entered {f.CreatorEntered}, ids {f.CreatorPlayerId}/{f.ClientPlayerId}, reports {f.CreatorReport}/{f.ClientReport}, claim {f.ClaimedAt is not null}, board {board}\n");
            }
            var audit = await r.AuditGoldAsync();
            // These two sources are printed even when nothing was issued, as 0. Others appear only
            // if present in the audit, sorted by key: a further key "x" with 5 adds ", x 5".
            sb.Append(CultureInfo.InvariantCulture, $"issued: new players {audit.Issued.GetValueOrDefault("new_player")}, daily {audit.Issued.GetValueOrDefault("daily")}");
            foreach (var (k, v) in audit.Issued.Where(kv => kv.Key is not ("new_player" or "daily")).OrderBy(kv => kv.Key, StringComparer.Ordinal))
                sb.Append(CultureInfo.InvariantCulture, $", {k} {v}");
            sb.Append('\n');
            return (sb.ToString(), audit);
        });

    /// <summary>Every document a call could touch, with versions and times, and every fight record whole: a refusal must leave all of it as it was.</summary>
    public static Task<string> RawAsync(IBackendStore store, IReadOnlyList<string> players, IEnumerable<string> fightIds) =>
        store.ReadAsync(async r =>
        {
            var sb = new StringBuilder();
            // The empty suffix reads the user document itself, users/{uid}; the others are
            // documents below it.
            foreach (var uid in players)
                foreach (var path in new[] { "", "/public/public", "/private/gold", "/private/soldiers" })
                    sb.Append(DocumentSnapshot.ToJson(await r.GetDocumentAsync($"users/{uid}{path}"))).Append('\n');
            foreach (var path in new[] { "general/general", "general/regions", "test/test" })
                sb.Append(DocumentSnapshot.ToJson(await r.GetDocumentAsync(path))).Append('\n');
            // Deleted documents are listed too, so removing a fight from the board changes its
            // entry here instead of just dropping it.
            foreach (var doc in await r.ListCollectionAsync("rating", includeDeleted: true))
                sb.Append(DocumentSnapshot.ToJson(doc)).Append('\n');
            // An id without a record adds no line here, unlike in DescribeAsync. Times use the
            // round-trip format "O", which keeps fractions of a second, and a null time prints as
            // nothing.
            foreach (var id in fightIds.Order(StringComparer.Ordinal))
                if (await r.GetFightAsync(id) is { } f)
                    sb.Append(CultureInfo.InvariantCulture,
                        $"{f.Id} {f.State} {f.Outcome} {f.ClientUid} {f.CreatorHeld} {f.ClientHeld} {f.CreatorEntered} {f.CreatorPlayerId} {f.ClientPlayerId} {f.JoinedAt:O} {f.ClosedAt:O} {f.WinnerUid} {f.CreatorReport} {f.ClientReport} {f.ClaimedAt:O}\n");
            return sb.ToString();
        });

    /// <summary>Ids of the fights on the board now.</summary>
    public static Task<IReadOnlyList<string>> BoardAsync(IBackendStore store) =>
        store.ReadAsync<IReadOnlyList<string>>(async r => (await r.ListCollectionAsync("rating")).Select(d => d.Path["rating/".Length..]).ToList());

    /// <summary>
    /// Gives -1 when the field is missing or not an integer, so a stored 0 stays distinct from no
    /// value at all.
    /// </summary>
    private static long Int(DocumentSnapshot doc, string field) => doc.Get(field) is { Kind: FieldKind.Integer } v ? v.AsInteger() : -1;
}
