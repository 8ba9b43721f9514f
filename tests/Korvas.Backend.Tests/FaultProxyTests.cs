/*
 * Drives HttpFaultProxy and UdpFaultProxy with real clients and checks how each Fault looks from
 * the client's side: a late answer, a 503, silence, a broken connection or a refused one. The HTTP
 * tests put the proxy in front of a running backend, the UDP test in front of a small echo loop of
 * its own. Two of the tests switch Fault on a live proxy, so the order of their steps matters, and
 * they end on Fault.None to show that traffic passes again.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Korvas.Testing.Faults;

namespace Korvas.Backend.Tests;

/// <summary>The fault proxies the flow table relies on do to real traffic what their faults say.</summary>
public sealed class FaultProxyTests
{
    // A call that should pass may be slow on a loaded machine (a fresh server's first answer): its
    // time-out only stops a hang. A dropped call is given up on its own short token.
    private static readonly TimeSpan PassTimeout = TimeSpan.FromSeconds(30);
    /// <summary>
    /// A silent drop can only be shown by waiting in vain, so a passing test spends this whole time
    /// on it.
    /// </summary>
    private static readonly TimeSpan DropWait = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A pooled lifetime of zero makes each request open a connection of its own. A reused one
    /// could carry over from the fault before, and the refused connection that Stop must give can
    /// only be met by a new connect.
    /// </summary>
    private static HttpClient Client(HttpFaultProxy proxy) =>
        new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { BaseAddress = proxy.Address, Timeout = PassTimeout };

    [Fact]
    public async Task Each_http_fault_does_what_it_says_and_none_passes_again()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        await using var proxy = new HttpFaultProxy(b.BaseAddress) { Delay = TimeSpan.FromMilliseconds(200) };
        using var http = Client(proxy);

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);

        proxy.Fault = Fault.Delay;
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);

        proxy.Fault = Fault.Fail5xx;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("health")).StatusCode);

        proxy.Fault = Fault.Drop;
        // No answer comes under Drop, so the call ends when this token fires, long before the
        // client's own 30 second time-out.
        using (var giveUp = new CancellationTokenSource(DropWait))
            await Assert.ThrowsAsync<TaskCanceledException>(() => http.GetAsync("health", giveUp.Token));

        proxy.Fault = Fault.Cut;
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync("health"));

        proxy.Fault = Fault.Stop;
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync("health"));
        // The inner socket error tells Stop from Cut: here the connect itself is refused, because
        // nothing listens on the port any more.
        Assert.Equal(SocketError.ConnectionRefused, (refused.InnerException as SocketException)?.SocketErrorCode);

        proxy.Fault = Fault.None;
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);
        // Five calls met a fault, but only Delay, Fail5xx, Drop and Cut have to be counted: a
        // refused connection never reaches the proxy.
        Assert.True(proxy.Faulted >= 4);
    }

    [Fact]
    public async Task A_fault_for_one_path_meets_every_call_to_it_and_no_other()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        await using var proxy = new HttpFaultProxy(b.BaseAddress) { OnlyPath = "/health", Fault = Fault.Fail5xx };
        using var http = new HttpClient { BaseAddress = proxy.Address, Timeout = PassTimeout };
        for (int i = 0; i < 3; i++)
        {
            // No token is sent, so the 401 is the backend's own answer and shows that the call got
            // through. Taking turns with the faulted path three times shows that the fault is
            // neither used up nor spread to other calls.
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("v1/auth/me")).StatusCode);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("health")).StatusCode);
        }
    }

    [Fact]
    public async Task A_websocket_only_fault_leaves_plain_calls_alone()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        await using var proxy = new HttpFaultProxy(b.BaseAddress) { WebSocketsOnly = true, Fault = Fault.Fail5xx };
        using var http = Client(proxy);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);

        using var ws = new ClientWebSocket();
        // Changing only the scheme and path keeps the proxy's host and port, so the socket goes
        // through the proxy and not straight to the backend.
        var live = new UriBuilder(proxy.Address) { Scheme = "ws", Path = "v1/live" }.Uri;
        var e = await Assert.ThrowsAsync<WebSocketException>(() => ws.ConnectAsync(live, CancellationToken.None));
        // The client reports the status of a failed upgrade in the exception's text. There is no
        // token here either, so an upgrade that slipped past the proxy would have shown 401
        // instead of 503.
        Assert.Contains("503", e.Message);
    }

    [Fact]
    public async Task Udp_datagrams_pass_are_held_or_lost_and_a_stopped_port_is_closed()
    {
        // Port 0 lets the system pick a free port, so the real one is read back on the next line.
        using var echo = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int echoPort = ((IPEndPoint)echo.Client.LocalEndPoint!).Port;
        using var stop = new CancellationTokenSource();
        var echoing = Task.Run(async () =>
        {
            // Ended by the stop alone (a cancelled token throws), whatever it was doing then.
            while (true)
            {
                var r = await echo.ReceiveAsync(stop.Token);
                await echo.SendAsync(r.Buffer, r.RemoteEndPoint, stop.Token);
            }
        });
        using var proxy = new UdpFaultProxy("127.0.0.1", echoPort) { Delay = TimeSpan.FromMilliseconds(100) };
        using var client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Connecting a UDP socket sends nothing. It fixes the peer, so datagrams from elsewhere
        // are ignored, and it lets the system report a closed port as a SocketException, which
        // RoundTrip counts as no answer.
        client.Connect(IPAddress.Loopback, proxy.Port);

        // A datagram that should come back may be slow on a loaded machine; one that should not is given up sooner.
        async Task<bool> RoundTrip(byte b, bool expected = true)
        {
            await client.SendAsync(new[] { b });
            using var wait = new CancellationTokenSource(expected ? PassTimeout : DropWait);
            try
            {
                while (true)
                {
                    // Reads on past datagrams that carry another byte, because one from an earlier
                    // step may come in late. That is why each step sends its own number, 1 to 5: a
                    // late 2 cannot pass for the lost 3.
                    var r = await client.ReceiveAsync(wait.Token);
                    if (r.Buffer is [var got] && got == b) return true;
                }
            }
            catch (OperationCanceledException) { return false; }
            catch (SocketException) { return false; }
        }

        Assert.True(await RoundTrip(1));
        proxy.Fault = Fault.Delay;
        Assert.True(await RoundTrip(2));
        proxy.Fault = Fault.Drop;
        Assert.False(await RoundTrip(3, expected: false));
        Assert.True(proxy.Lost > 0);
        proxy.Fault = Fault.Stop;
        Assert.False(await RoundTrip(4, expected: false));
        proxy.Fault = Fault.None;
        // The client is still connected to the port number it began with, so an answer now shows
        // that the proxy opened the same port again.
        Assert.True(await RoundTrip(5));
        stop.Cancel();
        // Shows that the echo loop ran until it was stopped. Had it died of a socket error
        // earlier, that exception would come out here and fail the test.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => echoing);
    }
}
