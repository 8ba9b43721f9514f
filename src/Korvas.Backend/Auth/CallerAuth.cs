using Korvas.Backend.Storage;
using Korvas.Backend.Http;
using Microsoft.AspNetCore.Http;

namespace Korvas.Backend.Auth;

/// <summary>Finds who is calling from the bearer token; no token, an unknown or a revoked one is refused.</summary>
public static class CallerAuth
{
    public const string UidItem = "korvas.uid";

    public static string? BearerToken(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[prefix.Length..].Trim();
        // Blank tokens and those over 256 characters count as no token, so they are never hashed
        // or looked up.
        return token.Length is > 0 and <= 256 ? token : null;
    }

    public static Task<string> RequireUidAsync(HttpContext ctx, BackendServices s) => RequireUidAsync(ctx, s.Store, s.Tokens);

    public static async Task<string> RequireUidAsync(HttpContext ctx, IBackendStore store, TokenCache tokens)
    {
        var token = BearerToken(ctx) ?? throw ApiException.Unauthorized("sign in first: no bearer token");
        var hash = TokenHasher.Hash(token);
        if (!tokens.TryGet(hash, out var uid))
        {
            uid = await store.ReadAsync(r => r.FindUidByTokenHashAsync(hash), ctx.RequestAborted)
                ?? throw ApiException.Unauthorized("the token is not valid (unknown or signed out)");
            tokens.Put(hash, uid);
        }
        // For the logs of this request (the uid, never the token).
        ctx.Items[UidItem] = uid;
        return uid;
    }
}
