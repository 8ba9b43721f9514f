/*
 * Registers the HTTP routes under /v1/operator and answers them from the backend store. Map is
 * called with the built app and attaches one filter to the route group, so RequireOperator runs
 * before a handler sees the request. Handlers that take input check it first, then pass a delegate
 * to the store's ReadAsync or WriteAsync, and send JSON or a bare 204 once that has finished.
 * Refusals are thrown as ApiException from wherever they are found, including inside a
 * transaction. The class keeps no state between requests; handlers share only the captured
 * services.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Korvas.Backend.Contracts;
using Korvas.Backend.Documents;
using Korvas.Backend.Http;
using Korvas.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Korvas.Backend.Operator;

/// <summary>
/// What operators do: edit remote configuration and the general documents, read analytics and
/// crash reports, audit the gold, send a push message. Every call carries X-Operator-Key; the
/// key comes from the settings, and without one these endpoints are closed.
/// </summary>
public static partial class OperatorEndpoints
{
    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex ConfigKey();

    public static void Map(WebApplication app, BackendServices s)
    {
        var group = app.MapGroup("/v1/operator");
        // The filter belongs to the group, so a route mapped on app instead of group would skip
        // the key check. RequireOperator refuses by throwing, which means next, and with it the
        // handler, is not reached.
        group.AddEndpointFilter(async (context, next) =>
        {
            RequireOperator(context.HttpContext, s.Options.OperatorKey);
            return await next(context);
        });

        group.MapGet("/config", async (HttpContext ctx) =>
        {
            var config = await s.Store.ReadAsync(r => r.GetConfigAsync());
            await HttpJson.WriteAsync(ctx, 200, w =>
            {
                w.WriteStartObject();
                w.WriteStartObject("values");
                foreach (var (k, v) in config) { w.WritePropertyName(k); v.WriteTo(w); }
                w.WriteEndObject();
                w.WriteEndObject();
            });
        });

        group.MapPut("/config/{key}", async (HttpContext ctx, string key) =>
        {
            if (!ConfigKey().IsMatch(key)) throw ApiException.BadRequest("a configuration key is 1 to 64 letters, digits or underscores");
            var body = await HttpJson.ReadObjectAsync(ctx);
            if (!body.TryGetProperty("value", out var v)) throw ApiException.BadRequest("the body needs \"value\": a typed value");
            // Parsed before the transaction opens, so a malformed value is answered as a bad
            // request without touching the database.
            var value = Parse(v);
            // CancellationToken.None lets the write finish even if the operator disconnects. The
            // delegate may be run again after a conflict, so it does nothing but store work; it
            // returns true only because WriteAsync needs a result.
            await s.Store.WriteAsync(async tx => { await tx.SetConfigAsync(key, value); return true; }, CancellationToken.None);
            ctx.Response.StatusCode = 204;
        });

        // The {**path} catch-all keeps slashes, so "general/regions" arrives as one string. The
        // PUT replaces the whole document: a field left out of the body is gone afterwards.
        group.MapPut("/documents/{**path}", async (HttpContext ctx, string path) =>
        {
            if (!DocumentRules.TryParse(path, out var kind, out _) || kind is not (DocumentKind.General or DocumentKind.Regions or DocumentKind.Test))
                throw ApiException.Forbidden("operators write general/general, general/regions and test/test; player documents change only through the functions");
            var body = await HttpJson.ReadObjectAsync(ctx);
            if (!body.TryGetProperty("fields", out var f) || f.ValueKind != JsonValueKind.Object)
                throw ApiException.BadRequest("the body needs \"fields\": a map of typed values");
            var fields = new OrderedDictionary<string, FieldValue>();
            // Setting by index means a name repeated in the JSON does not fail; its last value
            // wins. Any value that cannot be parsed rejects the request before anything is
            // written.
            foreach (var p in f.EnumerateObject()) fields[p.Name] = Parse(p.Value);
            if (kind == DocumentKind.Test)
            {
                // Exactly one field is allowed, so "objects" plus any other name is refused, as is
                // an empty map. The shape of the value is then checked by RequireCastleObjects.
                if (fields.Count != 1 || !fields.TryGetValue("objects", out var objects)) throw ApiException.BadRequest("test/test holds one field, \"objects\"");
                DocumentRules.RequireCastleObjects(objects);
            }
            var doc = await s.Store.WriteAsync(tx => tx.PutDocumentAsync(path, fields), CancellationToken.None);
            await HttpJson.WriteAsync(ctx, 200, doc.WriteTo);
        });

        // An operator account may write the castle layout from the game's map editor.
        group.MapPut("/operators/{uid}", async (HttpContext ctx, string uid) =>
        {
            // The uid is judged by building the account path from it and parsing that, so the rule
            // for valid ids stays in DocumentRules.
            if (!DocumentRules.TryParse(DocumentRules.OperatorAccountPath(uid), out _, out _)) throw ApiException.BadRequest("not a user id");
            await s.Store.WriteAsync(async tx =>
            {
                // The player is looked up in the same transaction that writes the account, so the
                // check and the write cannot be split by another writer. Throwing here ends the
                // work before the commit, so no account is created.
                if (!(await tx.GetDocumentAsync("users/" + uid)).Exists) throw ApiException.NotFound($"no player {uid}");
                return await tx.PutDocumentAsync(DocumentRules.OperatorAccountPath(uid), new OrderedDictionary<string, FieldValue> { ["operator"] = FieldValue.Boolean(true) });
            }, CancellationToken.None);
            ctx.Response.StatusCode = 204;
        });

        group.MapDelete("/operators/{uid}", async (HttpContext ctx, string uid) =>
        {
            if (!DocumentRules.TryParse(DocumentRules.OperatorAccountPath(uid), out _, out _)) throw ApiException.BadRequest("not a user id");
            // Deleting a missing account does nothing, so repeating the call gives 204 again.
            // Unlike the PUT, it does not ask whether the player exists.
            await s.Store.WriteAsync(async tx => { await tx.DeleteDocumentAsync(DocumentRules.OperatorAccountPath(uid)); return true; }, CancellationToken.None);
            ctx.Response.StatusCode = 204;
        });

        group.MapGet("/analytics", (HttpContext ctx) => ListAsync(ctx, (r, after, limit) => r.ListAnalyticsAsync(after, limit), s.Store));
        group.MapGet("/crashes", (HttpContext ctx) => ListAsync(ctx, (r, after, limit) => r.ListCrashesAsync(after, limit), s.Store));

        group.MapGet("/audit", async (HttpContext ctx) =>
        {
            var audit = await s.Store.ReadAsync(r => r.AuditGoldAsync());
            await HttpJson.WriteAsync(ctx, 200, w =>
            {
                w.WriteStartObject();
                // Computed from the other figures: with no mismatches, issued amounts of 100 and
                // 50 against playerGold 120 and heldInFights 30 give true, since 150 = 120 + 30.
                w.WriteBoolean("exact", audit.Exact);
                w.WriteNumber("playerGold", audit.PlayerGold);
                w.WriteNumber("heldInFights", audit.HeldInFights);
                w.WriteStartObject("issued");
                foreach (var (k, v) in audit.Issued) w.WriteNumber(k, v);
                w.WriteEndObject();
                w.WriteStartArray("mismatches");
                foreach (var m in audit.Mismatches) w.WriteStringValue(m);
                w.WriteEndArray();
                w.WriteEndObject();
            });
        });

        group.MapGet("/users/{uid}", async (HttpContext ctx, string uid) =>
        {
            // All four reads share one ReadAsync call, so gold and ledger come from the same view
            // and can be compared. The ledger is cut to the latest 200 movements, so its sum need
            // not equal the balance of a busy account.
            var (exists, gold, profile, ledger) = await s.Store.ReadAsync(async r => (
                await r.UserExistsAsync(uid),
                await r.GetDocumentAsync($"users/{uid}/private/gold"),
                await r.GetDocumentAsync($"users/{uid}/public/public"),
                await r.LedgerOfAsync("user:" + uid, 200)));
            if (!exists) throw ApiException.NotFound($"no user '{uid}'");
            await HttpJson.WriteAsync(ctx, 200, w =>
            {
                w.WriteStartObject();
                w.WriteString("uid", uid);
                w.WritePropertyName("gold");
                gold.WriteTo(w);
                w.WritePropertyName("profile");
                profile.WriteTo(w);
                w.WriteStartArray("ledger");
                foreach (var e in ledger)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", e.Id);
                    w.WriteString("time", e.Time.UtcDateTime.ToString("O"));
                    w.WriteString("from", e.From);
                    w.WriteString("to", e.To);
                    w.WriteNumber("amount", e.Amount);
                    w.WriteString("reason", e.Reason);
                    w.WriteString("fight", e.FightId);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            });
        });

        group.MapPost("/push", async (HttpContext ctx) =>
        {
            var body = await HttpJson.ReadObjectAsync(ctx);
            // A missing key, a non-string and an overlong text all get the same refusal. Length
            // counts UTF-16 units, so an emoji may use two; an empty text passes.
            string Text(string key, int max) =>
                body.TryGetProperty(key, out var t) && t.ValueKind == JsonValueKind.String && t.GetString()!.Length <= max
                    ? t.GetString()! : throw ApiException.BadRequest($"\"{key}\" must be a text of at most {max} characters");
            var uid = Text("uid", 128);
            var title = Text("title", 256);
            var text = Text("body", 4096);
            var sent = await s.Store.WriteAsync(async tx =>
            {
                // An unknown user is reported through the result, and the 404 is thrown after the
                // transaction ends.
                if (!await tx.UserExistsAsync(uid)) return false;
                await tx.AddPushAsync(uid, title, text);
                return true;
            }, CancellationToken.None);
            if (!sent) throw ApiException.NotFound($"no user '{uid}'");
            ctx.Response.StatusCode = 204;
        });
    }

    /// <summary>
    /// Turns the parser's FormatException into a bad request, so the operator sees what was wrong
    /// with the value.
    /// </summary>
    private static FieldValue Parse(JsonElement v)
    {
        try { return FieldValue.Parse(v); }
        catch (FormatException e) { throw ApiException.BadRequest("value: " + e.Message); }
    }

    private static void RequireOperator(HttpContext ctx, string? key)
    {
        // Checked before the header is read: with no key configured, every request is refused,
        // whatever it sends.
        if (string.IsNullOrEmpty(key)) throw ApiException.Forbidden("operator access is not configured on this server");
        var given = ctx.Request.Headers["X-Operator-Key"].ToString();
        // Hashing gives both sides 32 bytes. FixedTimeEquals returns at once on unequal lengths,
        // so comparing the raw texts would reveal the key's length through timing.
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(given));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        if (given.Length == 0 || !CryptographicOperations.FixedTimeEquals(a, b)) throw ApiException.Unauthorized("a valid X-Operator-Key is needed");
    }

    /// <summary>
    /// Shared by analytics and crashes; the list delegate chooses which store method supplies the
    /// rows.
    /// </summary>
    private static async Task ListAsync(HttpContext ctx, Func<IStoreReader, long, int, Task<IReadOnlyList<TelemetryRecord>>> list, IBackendStore store)
    {
        var q = ctx.Request.Query;
        long after = 0;
        var limit = 100;
        if (q.TryGetValue("after", out var a) && !long.TryParse(a, out after)) throw ApiException.BadRequest("after must be a whole number");
        // An absent limit skips the parsing and keeps 100. A value out of range is refused, not
        // clamped: 1000 passes, 0 and 1001 do not.
        if (q.TryGetValue("limit", out var l) && !(int.TryParse(l, out limit) && limit is > 0 and <= 1000)) throw ApiException.BadRequest("limit must be 1 to 1000");
        var rows = await store.ReadAsync(r => list(r, after, limit));
        await HttpJson.WriteAsync(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("items");
            foreach (var row in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("id", row.Id);
                w.WriteString("time", row.Time.UtcDateTime.ToString("O"));
                w.WriteString("uid", row.Uid);
                w.WriteString("text", OperatorText.Escape(row.Text));
                w.WriteBoolean("fatal", row.Fatal);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }
}
