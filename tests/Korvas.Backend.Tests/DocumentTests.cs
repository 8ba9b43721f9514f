/*
 * Tests reading and writing documents over HTTP, as a player and as the operator: which fields an
 * owner may change, which values they take and which status a refusal gets. A player's write is a
 * PATCH that names one field and one typed value. The Refusals table drives a theory that compares
 * SnapshotAsync texts taken before and after the request, to show that nothing moved. The
 * remaining tests cover another player's documents, which are closed to reading as well, and an
 * update of a document that has been deleted.
 */
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Tests;

public sealed class DocumentTests
{
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task OwnerUpdatesClientFieldsWithTypedValues(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var p = await b.NewPlayerAsync();
        var profile = $"users/{p.Uid}/public/public";

        // The blanks are sent on purpose: the read below expects "Marcus", so the name is trimmed
        // on the server before it is stored.
        Assert.Equal(200, (await p.UpdateAsync(profile, "name", FieldValue.String("  Marcus "))).Status);
        Assert.Equal(200, (await p.UpdateAsync(profile, "soldier_color", FieldValue.String("lightblue"))).Status);
        Assert.Equal(200, (await p.UpdateAsync(profile, "last_region", FieldValue.String("eu"))).Status);
        Assert.Equal(200, (await p.UpdateAsync($"users/{p.Uid}", "push_token", FieldValue.String("tok-123"))).Status);
        // The castle layout is the operators': a player cannot write or wipe it.
        var castle = FieldValue.Array([FieldValue.Map([new("id", FieldValue.Integer(3)), new("x", FieldValue.Double(1.5)), new("y", FieldValue.Integer(0)), new("z", FieldValue.Double(-2.25))])]);
        Assert.Equal(403, (await p.UpdateAsync("test/test", "objects", FieldValue.Array([]))).Status);
        Assert.Equal(200, (await b.OperatorPutAsync("test/test", ("objects", castle))).Status);
        // The operator's writes are checked for shape too: an element of objects must be a map,
        // not a bare integer. The refused write leaves the layout put just before it in place, as
        // the comparison with castle below shows.
        Assert.Equal(400, (await b.OperatorPutAsync("test/test", ("objects", FieldValue.Array([FieldValue.Integer(1)])))).Status);

        var doc = await p.GetAsync(profile);
        Assert.Equal("Marcus", doc.Get("name")!.AsString());
        Assert.Equal("lightblue", doc.Get("soldier_color")!.AsString());
        Assert.Equal("eu", doc.Get("last_region")!.AsString());
        // Nothing here wrote level, so its starting value of 1 shows that updating single fields
        // leaves the rest of the document alone.
        Assert.Equal(1, doc.Get("level")!.AsInteger());
        Assert.Equal(castle, (await p.GetAsync("test/test")).Get("objects"));
        // -2.25 has an exact binary form, so it can be compared without a tolerance.
        Assert.Equal(-2.25, (await p.GetAsync("test/test")).Get("objects")!.AsArray()[0].AsMap()["z"].AsDouble());

        var general = await p.GetAsync("general/general");
        Assert.Equal(4, general.Get("last_online_version_android")!.AsInteger());
        var regions = await p.GetAsync("general/regions");
        Assert.Equal(FieldKind.Map, regions.Get("list")!.AsArray()[0].Kind);
    }

    public static TheoryData<string, string, string, int> Refusals => new()
    {
        // path (OWN = the caller's uid, OTHER = another player's), field, value JSON, status
        { "users/OWN/private/gold", "gold", "{\"integerValue\":99999}", 403 },
        { "users/OWN/private/gold", "daily_last_collect", "{\"timestampValue\":\"2020-01-01T00:00:00Z\"}", 403 },
        { "users/OWN/public/public", "rating_win_fights", "{\"integerValue\":500}", 403 },
        { "users/OWN/public/public", "level", "{\"integerValue\":99}", 403 },
        { "users/OWN/private/soldiers", "Rome_Archer", "{\"integerValue\":9}", 403 },
        { "users/OWN", "uid", "{\"stringValue\":\"someone\"}", 403 },
        { "users/OTHER/public/public", "name", "{\"stringValue\":\"hijacked\"}", 403 },
        { "users/OTHER", "push_token", "{\"stringValue\":\"mine now\"}", 403 },
        { "general/general", "last_online_version_android", "{\"integerValue\":1}", 403 },
        { "rating/someFight", "bid", "{\"integerValue\":1}", 403 },
        { "users/OWN/public/public", "name", "{\"integerValue\":5}", 400 },
        { "users/OWN/public/public", "name", "{\"stringValue\":\"\"}", 400 },
        { "users/OWN/public/public", "name", "{\"stringValue\":\"a name that is far too long to be a name\"}", 400 },
        { "users/OWN/public/public", "soldier_color", "{\"stringValue\":\"pink\"}", 400 },
        { "users/OWN/public/public", "name", "\"plain text\"", 400 },
        { "users/OWN/public/public", "name", "{\"stringValue\":\"a\",\"integerValue\":1}", 400 },
        { "test/test", "objects", "{\"arrayValue\":[]}", 403 },
        { "users/OWN/public/public", "name", "{\"stringValue\":\"   \"}", 400 },
        { "users/OWN/public/public", "name", "{\"stringValue\":\"\\u202Eevil\"}", 400 },
        { "users/OWN/public/public", "name", "{\"stringValue\":\"Mar\\u200Bcus\"}", 400 },
        { "users/OWN/public/public", "name", "{\"stringValue\":\"\\u3164\"}", 400 },
        { "users/OWN/public/public", "name", "{\"stringValue\":\"a\\u2066b\"}", 400 },
        { "users/OWN/secret/stash", "gold", "{\"integerValue\":1}", 404 },
        { "users/OWN/../OTHER/public/public", "name", "{\"stringValue\":\"x\"}", 403 },
        { "nowhere", "x", "{\"integerValue\":1}", 404 },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task ForbiddenWritesAreRefusedAndChangeNothing(string path, string field, string valueJson, int status)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        var other = await b.NewPlayerAsync();
        path = path.Replace("OWN", p.Uid).Replace("OTHER", other.Uid);
        var before = await SnapshotAsync(p, other);

        // The body is put together by hand so that valueJson goes in exactly as the row gives it.
        // Rows such as a bare string, or a value with two types at once, could not be sent as one
        // typed value. Doubled braces in the interpolated string stand for single ones.
        var a = await p.SendAsync(HttpMethod.Patch, "v1/documents/" + path, $"{{\"field\":\"{field}\",\"value\":{valueJson}}}");

        Assert.Equal(status, a.Status);
        Assert.NotEmpty(a.Reason);
        // Both players are compared, because a write aimed at OTHER could go through even while
        // the caller's own documents stayed the same.
        Assert.Equal(before, await SnapshotAsync(p, other));
    }

    /// <summary>
    /// Reads each player's documents with that player's own token, since another player's would be
    /// refused with 403. The parts are joined in a fixed order, so two snapshots are equal only if
    /// each document reads the same. The empty suffix gives the root document users/{uid}, and the
    /// shared general/general is added once.
    /// </summary>
    private static async Task<string> SnapshotAsync(TestPlayer p, TestPlayer other)
    {
        var parts = new List<string>();
        foreach (var who in new[] { p, other })
            foreach (var path in new[] { "", "/public/public", "/private/gold", "/private/soldiers" })
                parts.Add(DocumentSnapshot.ToJson(await who.GetAsync($"users/{who.Uid}{path}")));
        parts.Add(DocumentSnapshot.ToJson(await p.GetAsync("general/general")));
        return string.Join("\n", parts);
    }

    [Fact]
    public async Task AnotherPlayersDocumentsCannotBeRead()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        var other = await b.NewPlayerAsync();
        Assert.Equal(403, (await p.SendAsync(HttpMethod.Get, $"v1/documents/users/{other.Uid}/private/gold")).Status);
        // The last part of the path is called public, yet other players may not read it either.
        Assert.Equal(403, (await p.SendAsync(HttpMethod.Get, $"v1/documents/users/{other.Uid}/public/public")).Status);
        // A rating fight that is not there reads as missing, not as an error.
        var missing = await p.SendAsync(HttpMethod.Get, "v1/documents/rating/nothingHere");
        Assert.Equal(200, missing.Status);
        // Existence is told by the exists flag in the body and not by the status, so a client has
        // to look at the flag.
        Assert.False(missing.Body.GetProperty("exists").GetBoolean());
    }

    [Fact]
    public async Task UpdatingAMissingDocumentIsRefusedAndCreatesNothing()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        var profile = $"users/{p.Uid}/public/public";
        // Goes straight to the store to reach a state where the player and his token are still
        // good but his profile is gone.
        await b.Host.Store.WriteAsync(async tx => { await tx.DeleteDocumentAsync(profile); return true; });
        var a = await p.UpdateAsync(profile, "name", FieldValue.String("Marcus"));
        Assert.Equal(404, a.Status);
        Assert.Contains("does not exist", a.Reason);
        // An update that created what it did not find would make this true.
        Assert.False((await p.GetAsync(profile)).Exists);
    }
}
