/*
 * Parses request bodies and writes buffered JSON answers. ReadObjectAsync reports bad input as an
 * ApiException with status 400; ErrorMiddleware catches it and answers through WriteErrorAsync,
 * which in turn uses WriteAsync.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Korvas.Backend.Http;

/// <summary>Reading request bodies and writing answers, the same way for every endpoint.</summary>
public static class HttpJson
{
    /// <summary>
    /// Deeper nesting makes the parser throw JsonException, so it is answered 400 like malformed
    /// text.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 32 };

    /// <summary>The request body as a JSON object; anything else is a 400 with the reason.</summary>
    public static async Task<JsonElement> ReadObjectAsync(HttpContext ctx)
    {
        JsonDocument doc;
        try
        {
            doc = await JsonDocument.ParseAsync(ctx.Request.Body, Options, ctx.RequestAborted);
        }
        catch (JsonException e)
        {
            throw ApiException.BadRequest("the body is not valid JSON: " + e.Message);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest("the body must be a JSON object");
            // The clone outlives the document, whose pooled memory is given back when the using
            // block ends.
            return doc.RootElement.Clone();
        }
    }

    public static async Task WriteAsync(HttpContext ctx, int status, Action<Utf8JsonWriter> body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // Built in memory first: if the callback throws, the response has not started and
        // ErrorMiddleware can still answer.
        using var ms = new MemoryStream();
        // Disposing the writer flushes it, so the length below is complete.
        using (var w = new Utf8JsonWriter(ms)) body(w);
        // GetBuffer may return an array longer than what was written, hence the slice.
        await ctx.Response.Body.WriteAsync(ms.GetBuffer().AsMemory(0, (int)ms.Length), ctx.RequestAborted);
    }

    public static Task WriteErrorAsync(HttpContext ctx, int status, string code, string reason) =>
        WriteAsync(ctx, status, w =>
        {
            w.WriteStartObject();
            w.WriteStartObject("error");
            w.WriteString("code", code);
            w.WriteString("reason", reason);
            w.WriteEndObject();
            w.WriteEndObject();
        });
}
