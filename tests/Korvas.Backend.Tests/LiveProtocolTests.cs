/*
 * Tests the WebSocket endpoint v1/live with raw messages: JSON text with an op and, for a listen,
 * an id picked by the client that the answers repeat. ConnectAsync, SendAsync and ReceiveAsync
 * form the small client that the tests share. Messages are read one at a time in the order they
 * arrive, so an unexpected extra one is taken for the next answer and fails the step that reads
 * it. The tests cover bad and oversized messages, the order of board changes and pushes, the caps
 * on connections and refused tokens.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Korvas.Backend.Tests;

public sealed class LiveProtocolTests
{
    /// <summary>
    /// The token travels on the upgrade request, so a bad one makes ConnectAsync itself throw. A
    /// null token sends no Authorization header at all.
    /// </summary>
    private static async Task<ClientWebSocket> ConnectAsync(TestBackend b, string? token)
    {
        var ws = new ClientWebSocket();
        ws.Options.CollectHttpResponseDetails = true;
        if (token is not null) ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // AbsoluteUri ends in a slash when the address is a bare host and port, so the path is
        // added without one.
        await ws.ConnectAsync(new Uri(b.BaseAddress.AbsoluteUri.Replace("http://", "ws://") + "v1/live"), CancellationToken.None);
        return ws;
    }

    private static Task SendAsync(ClientWebSocket ws, string text, WebSocketMessageType type = WebSocketMessageType.Text) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), type, true, CancellationToken.None);

    /// <summary>
    /// Gathers one whole message, which may come in several pieces, by appending at offset n until
    /// EndOfMessage. The time-out turns a message that never comes into a failure after 30 seconds
    /// instead of a hang. A close frame carries no data and would fail in the JSON parser, so tests
    /// that expect a close read the socket directly.
    /// </summary>
    private static async Task<JsonElement> ReceiveAsync(ClientWebSocket ws)
    {
        var buffer = new byte[1 << 20];
        var n = 0;
        ValueWebSocketReceiveResult r;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        do
        {
            r = await ws.ReceiveAsync(buffer.AsMemory(n), timeout.Token);
            n += r.Count;
        } while (!r.EndOfMessage);
        return JsonDocument.Parse(buffer.AsMemory(0, n)).RootElement.Clone();
    }

    [Fact]
    public async Task BadMessagesGetErrorsAndTheConnectionLivesOn()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        var other = await b.NewPlayerAsync();
        using var ws = await ConnectAsync(b, p.Token);

        // Each row is the message, the id the error must repeat and its status. An id that is
        // missing, negative, fractional or not a number is answered as 0. Once the id can be read
        // it comes back, as in the last three rows, so the client knows which listen failed.
        var cases = new (string Message, long Id, int Status)[]
        {
            ("not json at all", 0, 400),
            ("[1,2]", 0, 400),
            ("{\"op\":\"dance\"}", 0, 400),
            ("{\"op\":\"listen\"}", 0, 400),
            ("{\"op\":\"listen\",\"id\":-5,\"document\":\"general/general\"}", 0, 400),
            ("{\"op\":\"listen\",\"id\":\"7\",\"document\":\"general/general\"}", 0, 400),
            ("{\"op\":\"listen\",\"id\":true,\"document\":\"general/general\"}", 0, 400),
            ("{\"op\":\"listen\",\"id\":null,\"document\":\"general/general\"}", 0, 400),
            ("{\"op\":\"unlisten\",\"id\":{\"a\":1}}", 0, 400),
            ("{\"op\":\"ping\",\"id\":[1]}", 0, 400),
            ("{\"op\":\"listen\",\"id\":1.5,\"document\":\"general/general\"}", 0, 400),
            ("{\"op\":\"listen\",\"id\":1,\"collection\":\"users\"}", 1, 404),
            ("{\"op\":\"listen\",\"id\":2,\"document\":\"users/OTHER/private/gold\"}", 2, 403),
            ("{\"op\":\"listen\",\"id\":3,\"document\":\"no/such/path\"}", 3, 404),
        };
        // The rows share one socket, so each answer also shows that the connection outlived the
        // bad message before it.
        foreach (var (message, id, status) in cases)
        {
            await SendAsync(ws, message.Replace("OTHER", other.Uid));
            var e = await ReceiveAsync(ws);
            Assert.Equal("error", e.GetProperty("op").GetString());
            Assert.Equal((id, status), (e.GetProperty("id").GetInt64(), e.GetProperty("status").GetInt32()));
            Assert.NotEmpty(e.GetProperty("reason").GetString()!);
        }
        await SendAsync(ws, "\u0001\u0002", WebSocketMessageType.Binary);
        Assert.Equal(400, (await ReceiveAsync(ws)).GetProperty("status").GetInt32());

        await SendAsync(ws, "{\"op\":\"listen\",\"id\":4,\"document\":\"general/general\"}");
        var doc = await ReceiveAsync(ws);
        Assert.Equal(("document", 4L), (doc.GetProperty("op").GetString(), doc.GetProperty("id").GetInt64()));
        Assert.Equal(4, doc.GetProperty("doc").GetProperty("fields").GetProperty("last_online_version_android").GetProperty("integerValue").GetInt32());
        // Id 4 is still in use by the listen above, so a second listen under it is refused
        // although general/regions can be read: an open id stands for one listen only.
        await SendAsync(ws, "{\"op\":\"listen\",\"id\":4,\"document\":\"general/regions\"}");
        Assert.Equal(400, (await ReceiveAsync(ws)).GetProperty("status").GetInt32());
        await SendAsync(ws, "{\"op\":\"ping\"}");
        Assert.Equal("pong", (await ReceiveAsync(ws)).GetProperty("op").GetString());
    }

    [Fact]
    public async Task AnOversizedMessageClosesOnlyThatConnection()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        using var ws = await ConnectAsync(b, p.Token);
        // The message is a valid ping apart from its 200,000 characters of padding, so only its
        // size can be the reason for the close.
        await SendAsync(ws, "{\"op\":\"ping\",\"pad\":\"" + new string('x', 200_000) + "\"}");
        var buffer = new byte[1024];
        var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
        Assert.Equal(WebSocketMessageType.Close, r.MessageType);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, ws.CloseStatus);

        // The same player gets a new connection at once, so the close is not held against him.
        using var again = await ConnectAsync(b, p.Token);
        await SendAsync(again, "{\"op\":\"ping\"}");
        Assert.Equal("pong", (await ReceiveAsync(again)).GetProperty("op").GetString());
    }

    [Fact]
    public async Task ACreatorWhoNeverCameSeesHisFightGoBeforeThePushAboutIt()
    {
        // The game shows that push as his own fixed line only once his fight has left the board.
        await using var b = await TestBackend.StartAsync("sqlite");
        var f = new RatingFight(await b.NewPlayerAsync(), await b.NewPlayerAsync());
        Assert.True((await f.CreateAsync(20)).Result);
        using var ws = await ConnectAsync(b, f.Creator.Token);
        await SendAsync(ws, "{\"op\":\"listen\",\"id\":1,\"collection\":\"rating\"}");
        // The first answer to a collection listen is the board as it stands, marked initial. It
        // has to be read before the guest joins, or his joining could already be part of it and no
        // "modified" would follow.
        Assert.True((await ReceiveAsync(ws)).GetProperty("initial").GetBoolean());
        Assert.True((await f.AddClientAsync()).Result);
        // Moves the backend's clock, so the guest's claim that the creator never came is made two
        // minutes after he joined without the test waiting that long.
        b.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.True((await f.Guest.CallAsync("ratingFightOwnerNotEnter", new { rating_fight_id = f.Id })).Result);
        var seen = new List<string>();
        // Stops at the push, so a removal sent after it would be missing from the list and fail
        // the comparison.
        while (!seen.Contains("push"))
        {
            var m = await ReceiveAsync(ws);
            var op = m.GetProperty("op").GetString()!;
            // Notes a board message by the type of its first change and others by their op, which
            // puts both kinds in one list: "modified" as the guest joins, "removed" as the fight
            // closes, then "push".
            seen.Add(op == "collection" ? m.GetProperty("changes")[0].GetProperty("type").GetString()! : op);
        }
        Assert.Equal(["modified", "removed", "push"], seen);
    }

    [Fact]
    public async Task ACreatorAwayWhenHisFightClosedReadsTheBoardBeforeThePush()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var f = new RatingFight(await b.NewPlayerAsync(), await b.NewPlayerAsync());
        Assert.True((await f.CreateAsync(20)).Result);
        Assert.True((await f.AddClientAsync()).Result);
        b.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.True((await f.Guest.CallAsync("ratingFightOwnerNotEnter", new { rating_fight_id = f.Id })).Result);
        // He comes back (a reconnect): the kept push waits for the board his client listens to again.
        using var ws = await ConnectAsync(b, f.Creator.Token);
        await SendAsync(ws, "{\"op\":\"listen\",\"id\":1,\"collection\":\"rating\"}");
        var board = await ReceiveAsync(ws);
        // The fight closed while he was away, so the board he gets holds no changes.
        Assert.Equal(("collection", 0), (board.GetProperty("op").GetString(), board.GetProperty("changes").GetArrayLength()));
        // The push was kept from before this connection. Had it been sent as soon as he connected,
        // it would have been read above in place of the board.
        var push = await ReceiveAsync(ws);
        Assert.Equal(("push", "Rating fight closed"), (push.GetProperty("op").GetString(), push.GetProperty("title").GetString()));
    }

    [Fact]
    public async Task SocketsAreCappedPerUserAndPerAddressWithAReason()
    {
        await using var b = await TestBackend.StartAsync("sqlite", o =>
        {
            // Low caps can be reached with a handful of sockets. The exemption for loopback must
            // be off, because the test's own sockets come from there and would not count towards
            // the address cap.
            o.LiveConnectionsPerUser = 3;
            o.LiveConnectionsPerAddress = 5;
            o.LiveLimitSparesLoopback = false;
        });
        var p = await b.NewPlayerAsync();
        var held = new List<ClientWebSocket>();
        for (var i = 0; i < 3; i++) held.Add(await ConnectAsync(b, p.Token));
        // The fourth connect itself succeeds: a socket over the cap is accepted and then closed,
        // so that the close can carry the reason. Only this refusal is counted for the user.
        await AssertClosedAsync(await ConnectAsync(b, p.Token), "for this user");
        Assert.Equal(1, b.Host.LiveLimits.RefusedForUser);

        // Fresh users cost nothing to make, so the address has a cap of its own.
        var others = new List<TestPlayer>();
        for (var i = 0; i < 3; i++) others.Add(await b.NewPlayerAsync());
        held.Add(await ConnectAsync(b, others[0].Token));
        held.Add(await ConnectAsync(b, others[1].Token));
        // Three sockets of the first player and one each of two others make five, the cap for the
        // address. The third newcomer is refused although he holds none himself, so the reason
        // names the address and not the user.
        await AssertClosedAsync(await ConnectAsync(b, others[2].Token), "from this address");
        Assert.Equal(1, b.Host.LiveLimits.RefusedForAddress);

        // The held ones still work, and a place freed is a place to take.
        await SendAsync(held[0], "{\"op\":\"ping\"}");
        Assert.Equal("pong", (await ReceiveAsync(held[0])).GetProperty("op").GetString());
        await held[0].CloseAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        ClientWebSocket? again = null;
        // The server may free the place a little after the close is done, so this tries again for
        // up to ten seconds. Connecting proves nothing, as a refused socket connects too. The
        // first frame decides: text is the pong of a socket that was let in, a close means the
        // place is still taken.
        while (again is null)
        {
            var ws = await ConnectAsync(b, p.Token);
            await SendAsync(ws, "{\"op\":\"ping\"}");
            var buffer = new byte[1024];
            var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Text) again = ws;
            else
            {
                ws.Dispose();
                Assert.True(DateTime.UtcNow < deadline, "the closed socket's place was never freed");
            }
        }
        foreach (var ws in held) ws.Dispose();
        again.Dispose();
    }

    /// <summary>
    /// Expects the server's close as the very first frame, with the policy code and a description
    /// that holds the given reason, then disposes the socket, so callers pass it a fresh connection
    /// and keep no reference.
    /// </summary>
    private static async Task AssertClosedAsync(ClientWebSocket ws, string reason)
    {
        var r = await ws.ReceiveAsync(new byte[1024], CancellationToken.None);
        Assert.Equal(WebSocketMessageType.Close, r.MessageType);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, ws.CloseStatus);
        Assert.Contains(reason, ws.CloseStatusDescription);
        ws.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("forged")]
    public async Task AWebSocketWithoutAValidTokenIsRefused(string? token)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var e = await Assert.ThrowsAsync<WebSocketException>(() => ConnectAsync(b, token));
        // A bad token is refused during the HTTP upgrade, so no socket opens and the status shows
        // up in the exception's text, unlike the caps, which close a socket already accepted.
        Assert.Contains("401", e.Message);
    }
}
