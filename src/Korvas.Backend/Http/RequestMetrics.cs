using System.Diagnostics;
using Korvas.Backend.Telemetry;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korvas.Backend.Http;

/// <summary>Counts and times every request by its route template (a bounded set), and closes connections behind it while the node stops.</summary>
public static class RequestMetrics
{
    public static async Task InvokeAsync(HttpContext ctx, RequestDelegate next, BackendMetrics metrics, DrainState drain)
    {
        var live = ctx.WebSockets.IsWebSocketRequest;
        // A stopping node lets the balancer's pooled connections go after their answer, so none is cut mid-request later.
        if (drain.IsDraining && !live && HttpProtocol.IsHttp11(ctx.Request.Protocol)) ctx.Response.Headers.Connection = "close";
        metrics.InFlight.Inc();
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            metrics.InFlight.Dec();
            var route = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "none";
            var status = ctx.Response.StatusCode;
            metrics.Requests.WithLabels(route, StatusText(status)).Inc();
            // A live connection's time is how long the player stayed, not how long the server took.
            if (!live) metrics.RequestSeconds.WithLabels(route).Observe(Stopwatch.GetElapsedTime(start).TotalSeconds);
            if (status == 413) metrics.Refusals.WithLabels("body_size").Inc();
        }
    }

    private static readonly string[] Common = Enumerable.Range(0, 600).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string StatusText(int status) => (uint)status < Common.Length ? Common[status] : "other";
}
