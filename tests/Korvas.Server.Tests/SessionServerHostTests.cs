/*
 * Tests the session server's flags and then a real host on a loopback UDP port with game clients
 * in the same process. The flag tests parse arguments into options without starting anything. The
 * host tests start a SessionServerHost, join it with a NetworkRunner in a World, and step that
 * world by hand until a task or callback is done; they cover a plain stop and a drain that waits
 * for the running session.
 */
using System.CommandLine;

using Korvas.Engine;
using Korvas.Net;
using Korvas.Net.Transport;

namespace Korvas.Server.Tests;

public class SessionServerHostTests
{
    /// <summary>
    /// Turns an ArgumentException from reading the flags into its message; any other exception
    /// still fails the test.
    /// </summary>
    private static (SessionServerHostOptions? Options, string? Error) Parse(params string[] args)
    {
        var cl = new SessionServerCommandLine();
        var root = new RootCommand();
        cl.AddTo(root);
        try { return (cl.Read(root.Parse(args)), null); }
        catch (ArgumentException e) { return (null, e.Message); }
    }

    [Theory]
    [InlineData("--udp-port", "70000", "out of range")]
    [InlineData("--udp-bind", "not-an-ip", "not an IP address")]
    [InlineData("--regions", " , ", "at least one region")]
    [InlineData("--regions", "eu,../x", "not a region code")]
    [InlineData("--max-users", "0", "at least 1")]
    public void Bad_flags_get_a_clear_error(string flag, string value, string message)
    {
        var (options, error) = Parse(flag, value);
        Assert.Null(options);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Flags_set_the_port_regions_limit_and_versions()
    {
        var (o, error) = Parse("--udp-port", "0", "--regions", "EU, us", "--max-users", "5", "--app-versions", "1.0.0,1.1.0");
        Assert.Null(error);
        Assert.Equal(0, o!.UdpPort);
        // The options keep the letter case as typed and drop the blank after the comma.
        // ToServerOptions is where EU becomes eu.
        Assert.Equal(new[] { "EU", "us" }, o.Regions);
        Assert.Equal(new[] { "eu", "us" }, o.ToServerOptions().Regions);
        Assert.Equal(5, o.MaxUsers);
        Assert.Equal(new[] { "1.0.0", "1.1.0" }, o.AcceptedAppVersions);
    }

    [Fact]
    public async Task The_host_serves_a_client_on_its_udp_port_and_stops_telling_it_why()
    {
        // Port 0 asks the system for a free port, which the client then reads from host.Port. The
        // client names no region, and the test expects us, the first in the list.
        using var host = SessionServerHost.Start(new SessionServerHostOptions { UdpPort = 0, Bind = System.Net.IPAddress.Loopback, Regions = new[] { "us", "eu" } });
        using var world = new World(new WorldOptions { ThrowOnError = true, Log = new MemoryLog() });
        var runner = world.AddSystem(new NetworkRunner(() => new UdpClientTransport("127.0.0.1", host.Port)));
        var start = world.Run(() => runner.StartGame(new StartGameArgs { GameMode = GameMode.Shared, SessionName = "ops" }));
        // The world moves only when a frame is run, so the start is stepped to its end first and
        // awaited after; awaiting it straight away would leave nothing to drive it.
        StepUntil(world, () => start.IsCompleted);
        Assert.True((await start).Ok);
        Assert.Equal("us", runner.SessionInfo.Region);
        Assert.Equal(1, host.Status().Users);
        Assert.Equal("ops", host.Status().Sessions.Single().Name);

        ShutdownReason? heard = null;
        // The probe must be in place before Stop, or the reason could arrive with nobody
        // listening. While heard is null, no shutdown has been reported.
        runner.AddCallbacks(new ShutdownProbe(r => heard = r));
        host.Stop();
        StepUntil(world, () => heard is not null);
        Assert.Equal(ShutdownReason.ServerShutdown, heard);
    }

    [Fact]
    public async Task A_draining_host_refuses_new_sessions_lets_the_running_one_end_then_stops()
    {
        using var host = SessionServerHost.Start(new SessionServerHostOptions { UdpPort = 0, Bind = System.Net.IPAddress.Loopback });
        using var world = new World(new WorldOptions { ThrowOnError = true, Log = new MemoryLog() });
        var playing = world.AddSystem(new NetworkRunner(() => new UdpClientTransport("127.0.0.1", host.Port)));
        var start = world.Run(() => playing.StartGame(new StartGameArgs { GameMode = GameMode.Shared, SessionName = "battle" }));
        StepUntil(world, () => start.IsCompleted);
        Assert.True((await start).Ok);

        // Kept as a task, not awaited: the drain has to stay open while the second client tries to
        // join. The minute is far longer than the test needs.
        var drained = host.DrainAndStopAsync(TimeSpan.FromMinutes(1));
        var late = world.AddSystem(new NetworkRunner(() => new UdpClientTransport("127.0.0.1", host.Port)));
        var refused = world.Run(() => late.StartGame(new StartGameArgs { GameMode = GameMode.Shared, SessionName = "another" }));
        StepUntil(world, () => refused.IsCompleted);
        Assert.Equal(ShutdownReason.ServerShutdown, (await refused).ShutdownReason);
        // The refusal alone must not finish the drain: the first session is still running and its
        // player still connected.
        Assert.False(drained.IsCompleted);
        Assert.True(playing.IsRunning);

        // A registry of its own keeps these figures apart from the process-wide default one. It is
        // read before the player leaves, while one session and one player still count.
        var registry = Prometheus.Metrics.NewCustomRegistry();
        SessionServerMetrics.Register(registry, host);
        using (var ms = new MemoryStream())
        {
            await registry.CollectAndExportAsTextAsync(ms);
            var scraped = System.Text.Encoding.UTF8.GetString(ms.ToArray());
            // At least once: a client may ask again before it hears the first refusal.
            Assert.Matches(@"korvas_udp_refused_total\{reason=""stopping""\} [1-9]", scraped);
            Assert.Contains("korvas_udp_sessions{region=\"eu\"} 1", scraped);
            Assert.Contains("korvas_udp_players{region=\"eu\"} 1", scraped);
            Assert.Contains("korvas_udp_draining 1", scraped);
        }

        // When the only player leaves, his session ends and the drain can finish well before its
        // minute is up. Both tasks are awaited through the same stepping.
        var left = world.Run(() => playing.Shutdown());
        StepUntil(world, () => left.IsCompleted && drained.IsCompleted);
        Assert.Equal(0, await drained);
    }

    /// <summary>
    /// Implements OnShutdown alone and hands the reason to the given action; the interface supplies
    /// defaults for its other callbacks.
    /// </summary>
    private sealed class ShutdownProbe(Action<ShutdownReason> action) : INetworkRunnerCallbacks
    {
        public void OnShutdown(NetworkRunner runner, ShutdownReason reason) => action(reason);
    }

    /// <summary>
    /// Runs one frame of fixed length between two looks at the condition, with a pause of 2 ms that
    /// gives the host's own work time to proceed.
    /// </summary>
    private static void StepUntil(World world, Func<bool> done) =>
        Pump.Until(done, () => world.Frame(Pump.FrameSeconds), sleepMilliseconds: 2);
}
