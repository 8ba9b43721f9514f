using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Korvas.Backend.Http;

/// <summary>
/// Turns every refusal into a JSON answer with a reason; an unexpected fault is logged and
/// answered 500 without details, and never takes the server down.
/// </summary>
public sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            await next(ctx);
        }
        catch (ApiException e) when (!ctx.Response.HasStarted)
        {
            await HttpJson.WriteErrorAsync(ctx, e.Status, e.Code, e.Message);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            var code = e.StatusCode == 413 ? "too_large" : "bad_request";
            await HttpJson.WriteErrorAsync(ctx, e.StatusCode, code, e.StatusCode == 413 ? "the body is larger than the server accepts" : e.Message);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; the transaction either committed or rolled back whole.
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            log.LogError(e, "request {Method} {Path} by {Uid} failed", ctx.Request.Method, ctx.Request.Path, ctx.Items[Auth.CallerAuth.UidItem] as string ?? "-");
            await HttpJson.WriteErrorAsync(ctx, 500, "internal", "the server could not handle this request");
        }
    }
}
