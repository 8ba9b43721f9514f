using Microsoft.AspNetCore.Http;

namespace Korvas.Backend.Http;

/// <summary>
/// Requests the server began and finished (a live socket counts until it closes). A request whose
/// client hung up is still worked to its end; the counts tell when the server is idle again.
/// </summary>
public sealed class RequestCounter
{
    private long started;
    private long finished;

    public long Started => Interlocked.Read(ref started);

    public long Finished => Interlocked.Read(ref finished);

    public long InFlight => Started - Finished;

    public async Task CountAsync(HttpContext ctx, RequestDelegate next)
    {
        Interlocked.Increment(ref started);
        try
        {
            await next(ctx);
        }
        finally
        {
            Interlocked.Increment(ref finished);
        }
    }
}
