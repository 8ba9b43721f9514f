/*
 * Registers the three sign-in routes on the web application. Anonymous sign-in makes an id and a
 * token, stores the token's hash with the new user, queues the id in NewPlayers and returns the
 * token itself. The other two routes first resolve the caller through CallerAuth; one then checks
 * that the profile exists, the other deletes the token.
 */
using Korvas.Backend.Contracts;
using Korvas.Backend.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace Korvas.Backend.Auth;

/// <summary>Anonymous sign-in: a new user and token, the check of a kept token, and sign-out.</summary>
public static class AuthEndpoints
{
    /// <summary>The rate-limit policy of anonymous sign-in.</summary>
    public const string SignInLimit = "sign-in";

    /// <summary>
    /// The rate limiter must have a policy registered under SignInLimit, or anonymous sign-in
    /// requests fail.
    /// </summary>
    public static void Map(WebApplication app, BackendServices s)
    {
        app.MapPost("/v1/auth/anonymous", async (HttpContext ctx) =>
        {
            var uid = TokenHasher.NewId();
            var token = TokenHasher.NewToken();
            await s.Store.WriteAsync(async tx =>
            {
                await tx.InsertUserAsync(uid, TokenHasher.Hash(token));
                await tx.PutDocumentAsync($"users/{uid}", new OrderedDictionary<string, FieldValue>());
                return true;
            }, CancellationToken.None);
            // Queued after the awaited write, so a failed write queues nothing and the user is
            // already stored when the id is taken up.
            s.NewPlayers.Enqueue(uid);
            await HttpJson.WriteAsync(ctx, 201, w =>
            {
                w.WriteStartObject();
                w.WriteString("uid", uid);
                // The store was given only the hash, so the client must keep this token.
                w.WriteString("token", token);
                w.WriteEndObject();
            });
        }).RequireRateLimiting(SignInLimit);

        app.MapGet("/v1/auth/me", async (HttpContext ctx) =>
        {
            var uid = await CallerAuth.RequireUidAsync(ctx, s);
            // A kept account whose profile went missing is repaired, never replaced: the same user keeps his gold.
            var profile = await s.Store.ReadAsync(r => r.GetDocumentAsync(Korvas.Backend.Functions.NewPlayerTrigger.ProfilePath(uid)));
            // Repeated calls can queue the same id again while the profile is still missing.
            if (!profile.Exists) s.NewPlayers.Enqueue(uid);
            await HttpJson.WriteAsync(ctx, 200, w =>
            {
                w.WriteStartObject();
                w.WriteString("uid", uid);
                w.WriteEndObject();
            });
        });

        app.MapPost("/v1/auth/signout", async (HttpContext ctx) =>
        {
            // The id is not needed, but this check must come before the token is read as non-null
            // below.
            await CallerAuth.RequireUidAsync(ctx, s);
            var hash = TokenHasher.Hash(CallerAuth.BearerToken(ctx)!);
            await s.Store.WriteAsync(async tx => { await tx.DeleteTokenAsync(hash); return true; }, CancellationToken.None);
            // Comes after the awaited delete, so a failed delete leaves s.Tokens unchanged.
            s.Tokens.Forget(hash);
            ctx.Response.StatusCode = 204;
        });
    }
}
