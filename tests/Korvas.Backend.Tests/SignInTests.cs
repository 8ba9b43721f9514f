/*
 * Checks anonymous sign-in and bearer tokens against a real backend started for each test. Most
 * tests create a player through TestBackend, send HTTP requests with his token or a bad one, then
 * read his documents and gold to see what the server did. Tests that touch stored player data run
 * once for each entry of Databases.All, the others on SQLite alone. Where gold could be created by
 * mistake, the balance is compared before and after, and the audit must come out exact.
 */
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Tests;

public sealed class SignInTests
{
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task NewPlayerGetsAllDocumentsAndUidComesLast(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var p = await b.NewPlayerAsync();

        var profile = await p.GetAsync($"users/{p.Uid}/public/public");
        Assert.Equal(FieldKind.String, profile.Get("name")!.Kind);
        Assert.Equal("red", profile.Get("soldier_color")!.AsString());
        Assert.Equal(0, profile.Get("rating_fights")!.AsInteger());
        // 100 is the starting gold; the refusal test further down relies on the same number.
        Assert.Equal(100, await p.GoldAsync());
        var soldiers = await p.GetAsync($"users/{p.Uid}/private/soldiers");
        Assert.Equal(9, soldiers.Fields.Count);
        Assert.Equal(0, soldiers.Get("Barbarians_Archer")!.AsInteger());

        // "uid" is written after the other documents, so its update time is the latest.
        var root = await p.GetAsync($"users/{p.Uid}");
        Assert.Equal(p.Uid, root.Get("uid")!.AsString());
        // The comparison is "not later than", so documents that share the root's update time pass
        // as well.
        foreach (var path in new[] { "public/public", "private/gold", "private/soldiers" })
            Assert.True((await p.GetAsync($"users/{p.Uid}/{path}")).UpdateTime <= root.UpdateTime);
        Assert.True((await b.AuditAsync()).Exact);
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task KeptTokenIsTheSameUserUntilSignOut(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var p = await b.NewPlayerAsync();
        // The restart drops what the server held in memory, so the token must be recognised from
        // the database.
        await b.RestartAsync();

        var me = await b.SendAsync(HttpMethod.Get, "v1/auth/me", bearer: p.Token);
        Assert.Equal(200, me.Status);
        Assert.Equal(p.Uid, me.Body.GetProperty("uid").GetString());

        Assert.Equal(204, (await b.SendAsync(HttpMethod.Post, "v1/auth/signout", bearer: p.Token)).Status);
        // The signed-out token is dead: replaying it is refused everywhere.
        Assert.Equal(401, (await b.SendAsync(HttpMethod.Get, "v1/auth/me", bearer: p.Token)).Status);
        // A document read is tried as well as the account check, so a sign-out honoured by only
        // one of the two would fail here.
        Assert.Equal(401, (await b.SendAsync(HttpMethod.Get, $"v1/documents/users/{p.Uid}", bearer: p.Token)).Status);
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task AKnownPlayerWhoseProfileWentMissingGetsItBackAndKeepsHisGold(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var p = await b.NewPlayerAsync();
        // Read before the damage, so that a repair which pays the starting gold a second time
        // shows up as a difference.
        long gold = await p.GoldAsync();
        // Only the profile and the soldiers go. The root document and the gold stay, which leaves
        // a known user with parts missing rather than a new one.
        await b.Host.Store.WriteAsync(async tx => { await tx.DeleteDocumentAsync($"users/{p.Uid}/public/public"); return true; });
        await b.Host.Store.WriteAsync(async tx => { await tx.DeleteDocumentAsync($"users/{p.Uid}/private/soldiers"); return true; });

        // Checking his kept token (the game's sign-in) repairs what is missing, the same user.
        var me = await b.SendAsync(HttpMethod.Get, "v1/auth/me", bearer: p.Token);
        Assert.Equal(p.Uid, me.Body.GetProperty("uid").GetString());
        // The repair may finish after the response has been sent, so the profile is polled for up
        // to 20 seconds.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!(await p.GetAsync($"users/{p.Uid}/public/public")).Exists)
        {
            Assert.True(DateTime.UtcNow < deadline, "the profile was not re-created");
            await Task.Delay(20);
        }
        // Read once without polling: the soldiers have to be there by the time the profile is.
        Assert.True((await p.GetAsync($"users/{p.Uid}/private/soldiers")).Exists);
        Assert.Equal(gold, await p.GoldAsync());
        // A second check finds nothing missing and pays nothing.
        await b.SendAsync(HttpMethod.Get, "v1/auth/me", bearer: p.Token);
        // A repair can land after the response, so a wrong second payment gets time to appear
        // before the gold is read.
        await Task.Delay(200);
        Assert.Equal(gold, await p.GoldAsync());
        Assert.True((await b.AuditAsync()).Exact);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("forged-token-that-nobody-was-given")]
    public async Task MissingOrForgedTokensAreRefused(string? token)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        // The document path belongs to a player who exists, so the 401 cannot come from a missing
        // document. The list holds reads as well as a function call, and the configuration needs a
        // token too.
        foreach (var (method, path) in new[] { (HttpMethod.Get, "v1/auth/me"), (HttpMethod.Get, $"v1/documents/users/{p.Uid}"), (HttpMethod.Post, "v1/functions/collectDailyGold"), (HttpMethod.Get, "v1/config") })
        {
            var a = await b.SendAsync(method, path, "{\"data\":{\"utcOffset\":0}}", token);
            Assert.Equal(401, a.Status);
            Assert.NotEmpty(a.Reason);
        }
        // Still the starting 100, so the refused collectDailyGold calls paid nothing.
        Assert.Equal(100, await p.GoldAsync());
    }

    [Fact]
    public async Task SignUpFloodsFromOneAddressAreSlowedDown()
    {
        // The requests come from this machine, so loopback addresses must count towards the limit.
        // With a limit of 2, the first two sign-ups return 201 and the third 429.
        await using var b = await TestBackend.StartAsync("sqlite", o =>
        {
            o.SignInsPerMinutePerAddress = 2;
            o.SignInLimitSparesLoopback = false;
        });
        Assert.Equal(201, (await b.SendAsync(HttpMethod.Post, "v1/auth/anonymous")).Status);
        Assert.Equal(201, (await b.SendAsync(HttpMethod.Post, "v1/auth/anonymous")).Status);
        var third = await b.SendAsync(HttpMethod.Post, "v1/auth/anonymous");
        Assert.Equal(429, third.Status);
        Assert.NotEmpty(third.Reason);
    }

    [Fact]
    public async Task OnlyTheTokensHashIsStored()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        // The host is stopped first, so the files no longer change while they are read.
        await b.Host.StopAsync();
        // Cuts the scheme off the connection text: "sqlite:/tmp/a.db" becomes "/tmp/a.db". Recent
        // rows may still sit in SQLite's write-ahead log, so the "-wal" file is searched too when
        // it exists.
        var file = b.Database["sqlite:".Length..];
        var bytes = string.Join("", new[] { file, file + "-wal" }.Where(File.Exists).Select(f =>
        {
            using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Latin1 turns each byte into one character, so ASCII text can be found inside a
            // binary file.
            using var r = new StreamReader(s, System.Text.Encoding.Latin1);
            return r.ReadToEnd();
        }));
        Assert.DoesNotContain(p.Token, bytes);
        // Finding the hash also proves that the search reads the right data; on empty input the
        // check above would pass for nothing.
        Assert.Contains(Auth.TokenHasher.Hash(p.Token), bytes);
        await b.RestartAsync();
    }
}
