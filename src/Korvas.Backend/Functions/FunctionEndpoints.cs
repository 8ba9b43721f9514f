/*
 * Exposes the dispatcher's functions over HTTP. A call passes the caller check, the name check and
 * the body check in that order, then runs in the dispatcher, and its answer is written under
 * "data". A refusal by a function is also a 200; its reason code is in the body.
 */
using System.Text.Json;
using Korvas.Backend.Auth;
using Korvas.Backend.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Korvas.Backend.Functions;

/// <summary>POST /v1/functions/{name} with {"data": {arguments}} answers {"data": answer}.</summary>
public static class FunctionEndpoints
{
    public static void Map(WebApplication app, BackendServices s)
    {
        app.MapPost("/v1/functions/{name}", async (HttpContext ctx, string name) =>
        {
            var uid = await CallerAuth.RequireUidAsync(ctx, s);
            // Tested before the body is read, so an unknown name answers 404 even when the body is
            // malformed.
            if (!s.Functions.Names.Contains(name)) throw ApiException.NotFound($"no function named '{name}'");
            var body = await HttpJson.ReadObjectAsync(ctx);
            if (!body.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                throw ApiException.BadRequest("the call needs \"data\": a map of named arguments");
            var answer = await s.Functions.CallAsync(name, uid, new FunctionArgs(data), ctx.RequestAborted);
            await HttpJson.WriteAsync(ctx, 200, w =>
            {
                w.WriteStartObject();
                answer.WriteData(w);
                w.WriteEndObject();
            });
        });
    }
}
