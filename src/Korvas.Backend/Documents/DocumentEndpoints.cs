/*
 * Serves documents over HTTP: GET returns a whole document and PATCH replaces one field of an
 * existing one. Both handlers first resolve the caller from the bearer token, then leave the
 * decision about path and field to DocumentRules, whose ApiException ends the request before the
 * store is changed. PATCH reads and writes the document inside one store transaction and answers
 * with the updated document.
 */
using System.Text.Json;
using Korvas.Backend.Auth;
using Korvas.Backend.Contracts;
using Korvas.Backend.Functions;
using Korvas.Backend.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Korvas.Backend.Documents;

/// <summary>Reading a document and updating one client-writable field of it.</summary>
public static class DocumentEndpoints
{
    public static void Map(WebApplication app, BackendServices s)
    {
        app.MapGet("/v1/documents/{**path}", async (HttpContext ctx, string path) =>
        {
            var uid = await CallerAuth.RequireUidAsync(ctx, s);
            DocumentRules.RequireReadable(path, uid);
            var doc = await s.Store.ReadAsync(r => r.GetDocumentAsync(path), ctx.RequestAborted);
            // A missing document is not turned into a 404 here, unlike in PATCH.
            await HttpJson.WriteAsync(ctx, 200, doc.WriteTo);
        });

        app.MapMethods("/v1/documents/{**path}", ["PATCH"], async (HttpContext ctx, string path) =>
        {
            var uid = await CallerAuth.RequireUidAsync(ctx, s);
            var body = await HttpJson.ReadObjectAsync(ctx);
            // The order of the tests matters: GetString is reached only for a JSON string, so it
            // cannot be null.
            if (!body.TryGetProperty("field", out var f) || f.ValueKind != JsonValueKind.String || f.GetString()!.Length == 0)
                throw ApiException.BadRequest("the update needs \"field\": the name of one field");
            if (!body.TryGetProperty("value", out var v)) throw ApiException.BadRequest("the update needs \"value\": a typed field value");
            var field = f.GetString()!;
            FieldValue value;
            try { value = FieldValue.Parse(v); }
            catch (FormatException e) { throw ApiException.BadRequest("value: " + e.Message); }
            // An operator account (marked by an operator, never by itself) may write the castle layout.
            bool isOperator = DocumentRules.TryParse(path, out var kind, out _) && kind == DocumentKind.Test
                && (await s.Store.ReadAsync(r => r.GetDocumentAsync(DocumentRules.OperatorAccountPath(uid)), ctx.RequestAborted)).Exists;
            // Store the returned value, not the parsed one: a player name comes back normalised.
            value = DocumentRules.RequireClientWrite(path, uid, field, value, isOperator);
            // The existence check shares the transaction with the write. CancellationToken.None
            // lets a write that has begun finish even if the client disconnects.
            var updated = await s.Store.WriteAsync(async tx =>
            {
                var doc = await tx.GetDocumentAsync(path);
                if (!doc.Exists) throw ApiException.NotFound($"document '{path}' does not exist; a client only updates existing documents");
                return await tx.PutDocumentAsync(path, GoldBook.With(doc, field, value));
            }, CancellationToken.None);
            await HttpJson.WriteAsync(ctx, 200, updated.WriteTo);
        });

        // Without these the fallback would answer 404 for a path that exists.
        app.MapMethods("/v1/documents/{**path}", ["POST", "PUT", "DELETE"], (HttpContext ctx) =>
        {
            ctx.Response.Headers.Allow = "GET, PATCH";
            return HttpJson.WriteErrorAsync(ctx, 405, "method_not_allowed", "a document is read with GET and one field updated with PATCH");
        });
    }
}
