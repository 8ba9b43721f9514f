/*
 * Runs the operator side of the backend over HTTP against a test server on SQLite: remote config,
 * stored analytics and crashes, a player's gold ledger, general documents, the gold audit and the
 * operator mark on an account. Calls through b.OperatorAsync act as the operator, calls through a
 * player carry that player's token, and much of what is checked is the border between the two. A
 * test starts its own backend, so state built up by one call, such as a config value or a ledger
 * row, is seen by the later calls of that test alone. Changes are confirmed by reading back
 * through the other side where possible.
 */
using System.Text.Json;

namespace Korvas.Backend.Tests;

public sealed class OperatorTests
{
    [Fact]
    public async Task OperatorsEditRemoteConfigAndClientsReadIt()
    {
        // The backend lives in an await using variable, so it is shut down even when an assertion
        // throws halfway through.
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        var config = await p.SendAsync(HttpMethod.Get, "v1/config");
        // Nothing has been written yet, so this pins the first-start default to false. Without it,
        // the true read after the PUT would not prove that the PUT changed anything.
        Assert.False(config.Body.GetProperty("values").GetProperty("bot_like_people_enabled").GetProperty("booleanValue").GetBoolean());

        Assert.Equal(204, (await b.OperatorAsync(HttpMethod.Put, "v1/operator/config/bot_like_people_enabled", "{\"value\":{\"booleanValue\":true}}")).Status);
        config = await p.SendAsync(HttpMethod.Get, "v1/config");
        Assert.True(config.Body.GetProperty("values").GetProperty("bot_like_people_enabled").GetProperty("booleanValue").GetBoolean());

        // A restart keeps the operator's value; the first-start default does not come back.
        await b.RestartAsync();
        config = await p.SendAsync(HttpMethod.Get, "v1/config");
        Assert.True(config.Body.GetProperty("values").GetProperty("bot_like_people_enabled").GetProperty("booleanValue").GetBoolean());

        // Two separate refusals: here the value is well formed but the key holds a space, while on
        // the next line the key is fine but the value is a bare true instead of a typed object
        // such as booleanValue.
        Assert.Equal(400, (await b.OperatorAsync(HttpMethod.Put, "v1/operator/config/bad key", "{\"value\":{\"booleanValue\":true}}")).Status);
        Assert.Equal(400, (await b.OperatorAsync(HttpMethod.Put, "v1/operator/config/x", "{\"value\":true}")).Status);
    }

    [Fact]
    public async Task OperatorEndpointsNeedTheConfiguredKey()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        // A wrong key and an empty one get the same 401, so an empty key is not treated as a
        // missing setting.
        Assert.Equal(401, (await b.OperatorAsync(HttpMethod.Get, "v1/operator/audit", key: "wrong-key-wrong-key")).Status);
        Assert.Equal(401, (await b.OperatorAsync(HttpMethod.Get, "v1/operator/audit", key: "")).Status);
        // A player's token is not an operator key.
        Assert.Equal(401, (await p.SendAsync(HttpMethod.Put, "v1/operator/config/bot_like_people_enabled", "{\"value\":{\"booleanValue\":true}}")).Status);
        Assert.Equal(200, (await b.OperatorAsync(HttpMethod.Get, "v1/operator/audit")).Status);

        // With no key configured on the server the answer is 403 and not 401: the endpoints are
        // closed as a whole, and the reason text has to tell the operator why.
        await using var closed = await TestBackend.StartAsync("sqlite", o => o.OperatorKey = null);
        var a = await closed.OperatorAsync(HttpMethod.Get, "v1/operator/audit");
        Assert.Equal(403, a.Status);
        Assert.Contains("not configured", a.Reason);
    }

    [Fact]
    public async Task AnalyticsAndCrashReportsAreStoredAndListed()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        Assert.Equal(204, (await p.SendAsync(HttpMethod.Post, "v1/analytics", "{\"events\":[\"SuccessEnter\",\"TapFastFight\"]}")).Status);
        Assert.Equal(204, (await p.SendAsync(HttpMethod.Post, "v1/crashes", "{\"reports\":[{\"text\":\"RatingCreateFail, 117\",\"fatal\":false}]}")).Status);
        // Terminal escapes, a carriage return and a bidi override: kept as sent, shown as visible escapes.
        Assert.Equal(204, (await p.SendAsync(HttpMethod.Post, "v1/crashes", "{\"reports\":[{\"text\":\"a\\u001b[2J\\rb\\u202ec\\u009b\\nd\",\"fatal\":true}]}")).Status);

        var events = await b.OperatorAsync(HttpMethod.Get, "v1/operator/analytics");
        // Items come back in the order they were sent, which the cursor check below relies on.
        Assert.Equal(["SuccessEnter", "TapFastFight"], events.Body.GetProperty("items").EnumerateArray().Select(e => e.GetProperty("text").GetString()));
        Assert.All(events.Body.GetProperty("items").EnumerateArray(), e => Assert.Equal(p.Uid, e.GetProperty("uid").GetString()));
        // The id of the first item serves as the cursor. "after" is exclusive: with limit=1 the
        // page starts at the second event, TapFastFight, and does not repeat SuccessEnter.
        var after = events.Body.GetProperty("items")[0].GetProperty("id").GetInt64();
        var page = await b.OperatorAsync(HttpMethod.Get, $"v1/operator/analytics?after={after}&limit=1");
        Assert.Equal("TapFastFight", page.Body.GetProperty("items")[0].GetProperty("text").GetString());
        var crashes = await b.OperatorAsync(HttpMethod.Get, "v1/operator/crashes");
        Assert.Equal("RatingCreateFail, 117", crashes.Body.GetProperty("items")[0].GetProperty("text").GetString());
        // In this literal a double backslash is a visible backslash, so the escape character, the
        // carriage return (000d), the bidi override and 009b arrive as readable text. The line
        // feed before d is the exception and stays a real line break.
        Assert.Equal("a\\u001b[2J\\u000db\\u202ec\\u009b\nd", crashes.Body.GetProperty("items")[1].GetProperty("text").GetString());
        // Reads the store directly, past the endpoint, to show that the escaping happens on output
        // only: the second crash still holds the raw control characters.
        var stored = await b.Host.Store.ReadAsync(r => r.ListCrashesAsync(0, 10));
        Assert.Equal("a\u001b[2J\rb\u202ec\u009b\nd", stored[1].Text);
        Assert.Equal(400, (await b.OperatorAsync(HttpMethod.Get, "v1/operator/crashes?limit=100000")).Status);
    }

    [Fact]
    public async Task OperatorsSeeWhereAPlayersGoldWent()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var fight = new RatingFight(await b.NewPlayerAsync(), await b.NewPlayerAsync());
        await fight.StartAsync(20);
        // The creator reports player 1, the guest, as the winner. That concedes the fight, so it
        // settles without waiting for the guest, and the creator is left with 100 - 20 = 80.
        Assert.True((await fight.FinishAsync(fight.Creator, 1)).Result);
        var a = await b.OperatorAsync(HttpMethod.Get, $"v1/operator/users/{fight.Creator.Uid}");
        Assert.Equal(200, a.Status);
        Assert.Equal(80, a.Body.GetProperty("gold").GetProperty("fields").GetProperty("gold").GetProperty("integerValue").GetInt64());
        var moves = a.Body.GetProperty("ledger").EnumerateArray().Select(e => (e.GetProperty("reason").GetString(), e.GetProperty("amount").GetInt64())).ToList();
        // The ledger lists the newest move first, and amounts are positive in both directions: the
        // stake of 20 left the account, the 100 came in. Only the reason tells them apart.
        Assert.Equal([("stake", 20L), ("new_player", 100L)], moves);
        Assert.Equal(404, (await b.OperatorAsync(HttpMethod.Get, "v1/operator/users/nobody")).Status);
    }

    [Fact]
    public async Task OperatorsWriteGeneralDocumentsButNotPlayersGold()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        var regions = "{\"fields\":{\"list\":{\"arrayValue\":[{\"mapValue\":{\"eu\":{\"stringValue\":\"Europe\"},\"ru\":{\"stringValue\":\"Russia\"}}},{\"mapValue\":{\"us\":{\"stringValue\":\"USA\"}}}]}}}";
        Assert.Equal(200, (await b.OperatorAsync(HttpMethod.Put, "v1/operator/documents/general/regions", regions)).Status);
        var list = (await p.GetAsync("general/regions")).Get("list")!.AsArray();
        // Key order inside a map must survive storage, since the comparison is between sequences:
        // eu, then ru.
        Assert.Equal(["eu", "ru"], list[0].AsMap().Keys);
        var gold = "{\"fields\":{\"gold\":{\"integerValue\":1000000}}}";
        // The operator key opens general documents but not a balance. The read below shows that
        // the refused write left the starting 100 in place.
        Assert.Equal(403, (await b.OperatorAsync(HttpMethod.Put, $"v1/operator/documents/users/{p.Uid}/private/gold", gold)).Status);
        Assert.Equal(100, await p.GoldAsync());

        var audit = await b.OperatorAsync(HttpMethod.Get, "v1/operator/audit");
        Assert.True(audit.Body.GetProperty("exact").GetBoolean());
        // One player was created, so exactly one starting grant of 100 counts as issued. Had the
        // refused million slipped in, the books would no longer match.
        Assert.Equal(100, audit.Body.GetProperty("issued").GetProperty("new_player").GetInt64());
        Assert.Equal(404, (await b.OperatorAsync(HttpMethod.Post, "v1/operator/push", JsonSerializer.Serialize(new { uid = "nobody", title = "t", body = "b" }))).Status);
    }

    [Fact]
    public async Task An_operator_account_may_write_the_castle_layout_until_it_is_a_plain_account_again()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var maker = await b.NewPlayerAsync();
        var other = await b.NewPlayerAsync();
        // A list with one map per object. Whole coordinates are deliberately sent as doubles (4,
        // -6) beside integers, so the later equality check also covers how numbers come back.
        var layout = Contracts.FieldValue.Array([Contracts.FieldValue.Map([new("id", Contracts.FieldValue.Integer(1)), new("x", Contracts.FieldValue.Double(4)), new("y", Contracts.FieldValue.Integer(0)), new("z", Contracts.FieldValue.Double(-6))])]);
        // Shows that maker starts as a plain account; the 403 that follows is thus the normal
        // refusal, and the 200 further down is due to the mark alone.
        Assert.False((await maker.GetAsync($"operators/{maker.Uid}")).Exists);
        Assert.Equal(403, (await maker.UpdateAsync("test/test", "objects", layout)).Status);

        Assert.Equal(204, (await b.OperatorAsync(HttpMethod.Put, $"v1/operator/operators/{maker.Uid}")).Status);
        // The mark is an ordinary document that its owner can read, while another player asking
        // for it gets 403.
        Assert.True((await maker.GetAsync($"operators/{maker.Uid}")).Exists);
        Assert.Equal(403, (await other.SendAsync(HttpMethod.Get, $"v1/documents/operators/{maker.Uid}")).Status);
        Assert.Equal(200, (await maker.UpdateAsync("test/test", "objects", layout)).Status);
        Assert.Equal(layout, (await other.GetAsync("test/test")).Get("objects"));
        // The layout's own shape still holds for an operator account; other players stay refused.
        Assert.Equal(400, (await maker.UpdateAsync("test/test", "objects", Contracts.FieldValue.Array([Contracts.FieldValue.Integer(1)]))).Status);
        Assert.Equal(403, (await other.UpdateAsync("test/test", "objects", Contracts.FieldValue.Array([]))).Status);
        // The mark is the operators' to give: an account cannot write it itself.
        Assert.Equal(403, (await other.UpdateAsync($"operators/{other.Uid}", "operator", Contracts.FieldValue.Boolean(true))).Status);

        Assert.Equal(204, (await b.OperatorAsync(HttpMethod.Delete, $"v1/operator/operators/{maker.Uid}")).Status);
        // Taking the mark away works at once, on the same session: even an empty list, which has
        // no bad element to object to, is refused.
        Assert.Equal(403, (await maker.UpdateAsync("test/test", "objects", Contracts.FieldValue.Array([]))).Status);
        Assert.Equal(404, (await b.OperatorAsync(HttpMethod.Put, "v1/operator/operators/nobody")).Status);
        Assert.Equal(401, (await maker.SendAsync(HttpMethod.Put, $"v1/operator/operators/{other.Uid}")).Status);
    }
}
