/*
 * Follows GameStartup through three cases: servers that fail to start, a quit while they are
 * starting, and a takeover when the servers a game had joined go away. The startup gets its
 * servers from a delegate, so each test decides whether that delegate throws, starts real servers
 * or hands over ones already running. Nothing advances by itself in these tests: Poll moves the
 * startup on and World.Frame moves the game, and one test leaves both out on purpose. The lock
 * file and the backend's address show from outside whether servers are still up.
 */
using Korvas.Desktop.Hosting;
using Korvas.Desktop.Startup;
using Korvas.Engine;

namespace Korvas.Desktop.Tests.Startup;

public sealed class GameStartupTests
{
    [Fact]
    public void Servers_that_cannot_start_are_told_and_logged_and_no_game_is_built()
    {
        var log = new MemoryLog();
        using var world = new World(new WorldOptions { Log = log });
        // The exception thrown by the delegate must not reach the test; its message turns up in
        // Failure once the startup has been polled.
        using var startup = new GameStartup(world, _ => throw new IOException("database is locked"), "unused.token", log);

        Pump.Until(() => startup.Failure is not null, startup.Poll, realSeconds: 10, sleepMilliseconds: 5);

        Assert.Equal("database is locked", startup.Failure);
        Assert.Null(startup.Game);
        Assert.True(log.Contains("the servers could not be started"));
    }

    [Fact]
    public async Task Quitting_while_the_servers_start_still_stops_them()
    {
        var dir = Directory.CreateTempSubdirectory("korvas-quit-").FullName;
        var lockFile = new ServerLockFile(Path.Combine(dir, "servers.lock"));
        using var world = new World(new WorldOptions { Log = new MemoryLog() });
        // Set inside the delegate, so the backend's address can still be probed after the startup
        // has been disposed.
        GameServers? started = null;
        var startup = new GameStartup(world, async ct =>
        {
            // Past the point where a quit can cancel it (slow on a loaded machine: the quit's wait is long here).
            started = await new ServerDiscovery(dir, lockFile, new MemoryLog()).ResolveAsync(CancellationToken.None);
            return started;
        }, Path.Combine(dir, "t.token"), new MemoryLog()) { QuitWait = TimeSpan.FromSeconds(60) };

        // Never polled: the game is not built, yet the servers must not outlive the quit.
        startup.Dispose();

        // Shows that Dispose waited for the start to finish; only then do the missing lock file
        // and the silent backend mean that running servers were stopped.
        Assert.NotNull(started);
        Assert.False(File.Exists(lockFile.Path));
        Assert.False(await ServerProbe.BackendAnswersAsync(started!.Backend, TimeSpan.FromSeconds(1)));
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_game_on_another_games_servers_hosts_them_at_the_same_addresses_when_that_game_goes()
    {
        var dir = Directory.CreateTempSubdirectory("korvas-takeover-").FullName;
        var lockFile = new ServerLockFile(Path.Combine(dir, "servers.lock"));
        var log = new MemoryLog();
        // The same discovery starts the first servers and later hosts the new ones, so both use
        // one data folder and one lock file.
        var discovery = new ServerDiscovery(dir, lockFile, log);
        // In this process the other game's servers stand for the other game.
        var other = await discovery.ResolveAsync();
        // Same addresses as the running servers but with the Joined role, so the game begins as a
        // guest on them and not as their host.
        var joined = new GameServers(other.Backend, "127.0.0.1", other.SessionPort, ServerRole.Joined);
        var platform = Korvas.Engine.Platform.PlatformServices.ForTests() with { DeviceStore = new Korvas.Engine.Platform.JsonFileDeviceStore(Path.Combine(dir, "device.json")) };
        using var world = new World(new WorldOptions { Log = log, Platform = platform });
        var startup = new GameStartup(world, _ => Task.FromResult(joined), Path.Combine(dir, "bob.token"), log)
        {
            Discovery = discovery,
            WatchInterval = TimeSpan.FromMilliseconds(200),
        };
        try
        {
            StepUntil(startup, world, () => startup.Game?.Launcher.IsRunning == true, "signed in on the other game's servers");
            // Kept from before the takeover, to compare with the player's id after it.
            string uid = world.Run(() => Korvas.Game.Services.AuthManager.Instance!.Uid);

            // The servers go away under a signed-in game. The startup looks every 200 ms, so the
            // takeover should follow well within the 20 seconds allowed.
            await other.DisposeAsync();
            StepUntil(startup, world, () => startup.Hosted is not null, "the servers taken over");

            // The address and port must not change, because the running game goes on using the
            // link it already has.
            Assert.Equal((other.Backend, other.SessionPort), (startup.Hosted!.BackendAddress, startup.Hosted.SessionPort));
            Assert.Equal(Environment.ProcessId, lockFile.Read(out _)!.ProcessId);
            Assert.True(log.Contains("hosting them here now"));
            // The same player, on the same database, through the link the game already had.
            var gold = world.Run(() => world.Singletons.Require<Korvas.Game.Services.DocumentStoreManager>().GetPlayerGold());
            // The read needs frames to finish, so the world is stepped until the task completes;
            // blocking on the task here would stop those frames.
            StepUntil(startup, world, () => gold.IsCompleted, "the gold read from the servers hosted here");
            Assert.True(gold.IsCompletedSuccessfully, gold.Exception?.ToString());
            Assert.Equal(uid, world.Run(() => Korvas.Game.Services.AuthManager.Instance!.Uid));
        }
        finally
        {
            // Disposing the startup stops the servers it now hosts, which must release the lock
            // file before the folder is deleted. In the finally block this also happens when a
            // check above fails.
            startup.Dispose();
            Assert.False(File.Exists(lockFile.Path));
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each round polls the startup and then runs one world frame, because a condition may depend
    /// on either. The limit is 20 real seconds, and the given text names what was missing.
    /// </summary>
    private static void StepUntil(GameStartup startup, World world, Func<bool> done, string what) =>
        Pump.Until(done, () =>
        {
            startup.Poll();
            world.Frame(Pump.FrameSeconds);
        }, realSeconds: 20, describe: () => "not in time: " + what, sleepMilliseconds: 2);
}
