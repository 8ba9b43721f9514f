/*
 * Registers three routes that share one store: two take batches of analytics events and crash
 * reports, one returns the configuration. Each handler first resolves the caller's uid, so a
 * request that fails there reads no body and touches no store. The two POST handlers check the
 * whole batch into a list, then write it in a single store call and answer 204 with no body. One
 * bad item therefore rejects the entire batch before anything is written.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Korvas.Backend.Auth;
using Korvas.Backend.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Korvas.Backend.Telemetry;

/// <summary>Analytics events, crash reports and the remote configuration a client reads.</summary>
public static partial class TelemetryEndpoints
{
    private const int MaxBatch = 100;
    /// <summary>
    /// Compared with string.Length, which counts UTF-16 units, so an emoji outside the basic plane
    /// uses two of the 8192.
    /// </summary>
    private const int MaxCrashText = 8192;

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex EventName();

    public static void Map(WebApplication app, BackendServices s)
    {
        app.MapPost("/v1/analytics", async (HttpContext ctx) =>
        {
            var uid = await CallerAuth.RequireUidAsync(ctx, s);
            var body = await HttpJson.ReadObjectAsync(ctx);
            // The kind test must come before GetArrayLength, which throws on anything but an
            // array. An empty array is refused too; 100 items pass and 101 do not.
            if (!body.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array || events.GetArrayLength() is 0 or > MaxBatch)
                throw ApiException.BadRequest($"\"events\" must be an array of 1 to {MaxBatch} event names");
            var names = new List<string>();
            foreach (var e in events.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String || !EventName().IsMatch(e.GetString()!))
                    throw ApiException.BadRequest("an event name is 1 to 64 letters, digits or underscores");
                names.Add(e.GetString()!);
            }
            // CancellationToken.None lets the write carry on if the client disconnects, whereas
            // the config read below stops with the request.
            await s.Store.WriteAsync(async tx => { foreach (var n in names) await tx.AddAnalyticsAsync(uid, n); return true; }, CancellationToken.None);
            ctx.Response.StatusCode = 204;
        });

        app.MapPost("/v1/crashes", async (HttpContext ctx) =>
        {
            var uid = await CallerAuth.RequireUidAsync(ctx, s);
            var body = await HttpJson.ReadObjectAsync(ctx);
            if (!body.TryGetProperty("reports", out var reports) || reports.ValueKind != JsonValueKind.Array || reports.GetArrayLength() is 0 or > MaxBatch)
                throw ApiException.BadRequest($"\"reports\" must be an array of 1 to {MaxBatch} reports");
            var list = new List<(string Text, bool Fatal)>();
            foreach (var r in reports.EnumerateArray())
            {
                // TryGetProperty throws on a non-object, so the kind is tested first.
                if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("text", out var t) || t.ValueKind != JsonValueKind.String
                    || t.GetString()!.Length is 0 or > MaxCrashText)
                    throw ApiException.BadRequest($"a report is {{\"text\": 1 to {MaxCrashText} characters, \"fatal\": true or false}}");
                // Only a literal true counts as fatal; a missing field, false or the string "true"
                // gives false without refusing the report.
                var fatal = r.TryGetProperty("fatal", out var f) && f.ValueKind == JsonValueKind.True;
                list.Add((t.GetString()!, fatal));
            }
            await s.Store.WriteAsync(async tx => { foreach (var (text, fatal) in list) await tx.AddCrashAsync(uid, text, fatal); return true; }, CancellationToken.None);
            ctx.Response.StatusCode = 204;
        });

        app.MapGet("/v1/config", async (HttpContext ctx) =>
        {
            await CallerAuth.RequireUidAsync(ctx, s);
            var config = await s.Store.ReadAsync(r => r.GetConfigAsync(), ctx.RequestAborted);
            // Values go out as JSON under one key, for example {"values":{"a":1}}; with no
            // configuration, "values" is an empty object.
            await HttpJson.WriteAsync(ctx, 200, w =>
            {
                w.WriteStartObject();
                w.WriteStartObject("values");
                foreach (var (k, v) in config)
                {
                    w.WritePropertyName(k);
                    v.WriteTo(w);
                }
                w.WriteEndObject();
                w.WriteEndObject();
            });
        });
    }
}
