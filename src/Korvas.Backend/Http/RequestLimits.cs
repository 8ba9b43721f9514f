using System.Net;
using System.Threading.RateLimiting;
using Korvas.Backend.Auth;
using Korvas.Backend.Telemetry;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace Korvas.Backend.Http;

/// <summary>
/// The framework's rate limiters: new users per address per minute on sign-in, and requests per
/// second per address and per user everywhere (token buckets, bursts of twice the rate). A refusal
/// is answered 429 "too_many" with Retry-After and counted by the limit that refused it.
/// </summary>
public static class RequestLimits
{
    public static void Configure(RateLimiterOptions o, BackendOptions options, TokenCache tokens, BackendMetrics metrics)
    {
        o.AddPolicy(AuthEndpoints.SignInLimit, ctx =>
        {
            var address = ctx.Connection.RemoteIpAddress;
            if (options.SignInsPerMinutePerAddress <= 0 || address is null || (options.SignInLimitSparesLoopback && IPAddress.IsLoopback(address)))
                return RateLimitPartition.GetNoLimiter("free");
            return RateLimitPartition.GetFixedWindowLimiter(address.ToString(), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = options.SignInsPerMinutePerAddress,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            });
        });

        var perAddress = options.RequestsPerSecondPerAddress > 0
            ? PartitionedRateLimiter.Create<HttpContext, string>(ctx => ctx.Connection.RemoteIpAddress is { } a
                ? RateLimitPartition.GetTokenBucketLimiter(a.ToString(), _ => Bucket(options.RequestsPerSecondPerAddress))
                : RateLimitPartition.GetNoLimiter(""))
            : null;
        // Keyed by the user once his token is known to this node, else by the token's hash (never the token itself).
        var perUser = options.RequestsPerSecondPerUser > 0
            ? PartitionedRateLimiter.Create<HttpContext, string>(ctx => UserKey(ctx, tokens) is { } key
                ? RateLimitPartition.GetTokenBucketLimiter(key, _ => Bucket(options.RequestsPerSecondPerUser))
                : RateLimitPartition.GetNoLimiter(""))
            : null;
        if (perAddress is not null && perUser is not null) o.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perUser);
        else o.GlobalLimiter = perAddress ?? perUser;

        o.OnRejected = (c, _) =>
        {
            var ctx = c.HttpContext;
            var limit = perAddress?.GetStatistics(ctx)?.CurrentAvailablePermits == 0 ? "address"
                : perUser?.GetStatistics(ctx)?.CurrentAvailablePermits == 0 ? "user"
                : "sign_in";
            metrics.Refusals.WithLabels(limit).Inc();
            ctx.Response.Headers.RetryAfter = limit == "sign_in" ? "60" : "1";
            var reason = limit == "sign_in" ? "too many new users from this address; try again in a minute" : "too many requests; slow down and try again in a second";
            return new ValueTask(HttpJson.WriteErrorAsync(ctx, 429, "too_many", reason));
        };
    }

    private static string? UserKey(HttpContext ctx, TokenCache tokens)
    {
        if (CallerAuth.BearerToken(ctx) is not { } token) return null;
        var hash = TokenHasher.Hash(token);
        return tokens.TryGet(hash, out var uid) ? uid : "#" + hash;
    }

    private static TokenBucketRateLimiterOptions Bucket(int perSecond) => new()
    {
        TokenLimit = perSecond * 2,
        TokensPerPeriod = perSecond,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
