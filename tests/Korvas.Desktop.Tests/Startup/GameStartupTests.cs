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
        using var startup = new GameStartup(world, _ => throw new IOException("database is locked"), "unused.token", log);

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (startup.Failure is null && DateTime.UtcNow < deadline)
        {
            startup.Poll();
            Thread.Sleep(5);
        }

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
        GameServers? started = null;
        var startup = new GameStartup(world, async ct =>
        {
            // Past the point where a quit can cancel it.
            started = await new ServerDiscovery(dir, lockFile, new MemoryLog()).ResolveAsync(CancellationToken.None);
            return started;
        }, Path.Combine(dir, "t.token"), new MemoryLog());

        // Never polled: the game is not built, yet the servers must not outlive the quit.
        startup.Dispose();

        Assert.NotNull(started);
        Assert.False(File.Exists(lockFile.Path));
        Assert.False(await ServerProbe.BackendAnswersAsync(started!.Backend, TimeSpan.FromSeconds(1)));
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
