/*
 * Sends malformed, misdirected and oversized HTTP requests to a backend on SQLite and checks that
 * each is answered with a client error instead of being acted on. Cases feeds a table of requests
 * to one theory, which then audits the gold and reads the store to see that nothing was left
 * there. Two more tests build bodies that are too large or too deeply nested for a table row. Each
 * test run starts its own backend and makes a fresh player, so no case sees what another left
 * behind.
 */
namespace Korvas.Backend.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// Each row is method, path, body and expected status, with UID standing for the caller's own
    /// uid. The three full createRatingFight rows differ only in bid: a string, then 20.5, then
    /// 99999999999, which is past the 32-bit limit of 2147483647. Function names are matched by
    /// case: ratingfightfinish gets 404, where RatingFightFinish is found and gets 400 for its
    /// data.
    /// </summary>
    public static TheoryData<string, string, string?, int> Cases => new()
    {
        { "POST", "v1/functions/createRatingFight", "{not json", 400 },
        { "POST", "v1/functions/createRatingFight", "[1,2,3]", 400 },
        { "POST", "v1/functions/createRatingFight", "{}", 400 },
        { "POST", "v1/functions/createRatingFight", "{\"data\":\"bid\"}", 400 },
        { "POST", "v1/functions/createRatingFight", "{\"data\":{}}", 400 },
        { "POST", "v1/functions/createRatingFight", "{\"data\":{\"bid\":\"twenty\",\"map\":0,\"creator\":\"a\",\"creator_stat_fights\":0,\"creator_stat_rate\":0,\"creator_uid\":\"UID\",\"size\":3,\"creator_region\":\"eu\",\"online_version\":4}}", 400 },
        { "POST", "v1/functions/createRatingFight", "{\"data\":{\"bid\":20.5,\"map\":0,\"creator\":\"a\",\"creator_stat_fights\":0,\"creator_stat_rate\":0,\"creator_uid\":\"UID\",\"size\":3,\"creator_region\":\"eu\",\"online_version\":4}}", 400 },
        { "POST", "v1/functions/createRatingFight", "{\"data\":{\"bid\":99999999999,\"map\":0,\"creator\":\"a\",\"creator_stat_fights\":0,\"creator_stat_rate\":0,\"creator_uid\":\"UID\",\"size\":3,\"creator_region\":\"eu\",\"online_version\":4}}", 400 },
        { "POST", "v1/functions/collectDailyGold", "{\"data\":{\"utcOffset\":\"60\"}}", 400 },
        { "POST", "v1/functions/collectDailyGold", "{\"data\":{\"utcOffset\":100000}}", 400 },
        { "POST", "v1/functions/RatingFightFinish", "{\"data\":{\"rating_fight_id\":\"x\"}}", 400 },
        { "POST", "v1/functions/ratingfightfinish", "{\"data\":{}}", 404 },
        { "POST", "v1/functions/dropDatabase", "{\"data\":{}}", 404 },
        { "POST", "v1/nothing/here", "{}", 404 },
        { "GET", "v1/documents/users", null, 404 },
        { "DELETE", "v1/documents/general/general", null, 405 },
        { "PUT", "v1/documents/test/test", "{}", 405 },
        { "POST", "v1/documents/users", "{}", 405 },
        { "PUT", "v1/auth/me", null, 404 },
        { "POST", "v1/analytics", "{\"events\":[\"Tap Fast Fight; DROP TABLE\"]}", 400 },
        { "POST", "v1/analytics", "{\"events\":[]}", 400 },
        { "POST", "v1/crashes", "{\"reports\":[{\"fatal\":true}]}", 400 },
        { "PATCH", "v1/documents/users/UID/public/public", "{\"field\":\"name\"}", 400 },
        { "GET", "v1/operator/audit", null, 401 },
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task BadRequestsGetAReasonAndWriteNothing(string method, string path, string? body, int status)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        var a = await p.SendAsync(new HttpMethod(method), path.Replace("UID", p.Uid), body?.Replace("UID", p.Uid));
        Assert.Equal(status, a.Status);
        Assert.NotEmpty(a.Reason);
        var audit = await b.AuditAsync();
        Assert.True(audit.Exact);
        // A new player holds 100 gold, so any other total would mean that a refused call had paid
        // or charged him. The two reads below cover what the fight and analytics rows would have
        // stored.
        Assert.Equal(100, audit.PlayerGold);
        Assert.Empty(await b.Host.Store.ReadAsync(r => r.ListCollectionAsync("rating")));
        Assert.Empty(await b.Host.Store.ReadAsync(r => r.ListAnalyticsAsync(0, 10)));
    }

    [Fact]
    public async Task AHugeBodyIsRefusedWithoutHarm()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        var path = $"v1/documents/users/{p.Uid}/public/public";
        // A name this long would break the name rule too, with a 400, so the 413 expected below
        // shows that the size of the body was the reason.
        var huge = "{\"field\":\"name\",\"value\":{\"stringValue\":\"" + new string('x', 2_000_000) + "\"}}";

        // A client that asks before sending the body hears the refusal and why.
        using (var asking = new HttpClient(new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromSeconds(30) }) { BaseAddress = b.BaseAddress })
        {
            using var request = new HttpRequestMessage(HttpMethod.Patch, path) { Content = new StringContent(huge, System.Text.Encoding.UTF8, "application/json") };
            // Sends the headers first and holds the body back until the server answers. When the
            // handler's wait runs out the client sends the body anyway, so the wait is set to 30
            // seconds: a slow server would otherwise bring in the cut-off upload that only the
            // second half of this test allows for.
            request.Headers.ExpectContinue = true;
            request.Headers.Authorization = p.Bearer;
            using var response = await asking.SendAsync(request);
            var answer = new ApiAnswer((int)response.StatusCode, System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
            Assert.Equal(413, answer.Status);
            Assert.NotEmpty(answer.Reason);
        }

        // One that pushes the whole body anyway is refused too; the server closes on it mid-upload, so
        // whether the client still reads the 413 or only sees its write cut off is up to the sockets.
        try
        {
            // A wrong status still fails the test, because the catch below takes only an
            // HttpRequestException that wraps an IOException and lets the assertion's own
            // exception through.
            Assert.Equal(413, (await p.SendAsync(HttpMethod.Patch, path, huge)).Status);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
        }

        // The server is still fine afterwards.
        Assert.Equal(100, await p.GoldAsync());
        // The same player, path and field now take a short name, so the refusals above were not
        // about the token or the address.
        Assert.Equal(200, (await p.SendAsync(HttpMethod.Patch, path, "{\"field\":\"name\",\"value\":{\"stringValue\":\"Quintus\"}}")).Status);
    }

    [Fact]
    public async Task DeeplyNestedJsonIsRefused()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        // 5000 opening and 5000 closing brackets are well-formed JSON of only 10,000 characters,
        // so this is refused neither for its syntax nor for its size. A parser that recursed
        // without a limit could run out of stack and take the process down instead of answering
        // 400.
        var deep = new string('[', 5000) + new string(']', 5000);
        var a = await p.SendAsync(HttpMethod.Post, "v1/functions/collectDailyGold", "{\"data\":" + deep + "}");
        Assert.Equal(400, a.Status);
    }
}
