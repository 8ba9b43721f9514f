using Korvas.Backend;
using Korvas.Desktop.Hosting;
using Korvas.Engine;
using Korvas.Testing;

namespace Korvas.Desktop.Tests.Hosting;

public sealed class DeployedServersTests
{
    [Fact]
    public async Task A_deployed_game_plays_each_region_on_the_session_server_its_backend_names()
    {
        await using var b = await TestBackend.StartAsync("sqlite", o => o.SessionServers =
            [SessionServerAddress.Parse("us=us.games.example.com:6000"), SessionServerAddress.Parse("eu=:5055")]);
        var log = new MemoryLog();
        // A fresh backend's first answer can be slow on a loaded machine: the game's own 5 s is not what is tested here.
        await using var servers = await DeployedServers.ResolveAsync(b.BaseAddress, log, askTimeout: TimeSpan.FromSeconds(60));

        // The first listed is the default; a session asking for a region goes to that region's server.
        Assert.Equal(("us.games.example.com", 6000), (servers.SessionHost, servers.SessionPort));
        var factory = new UdpSessionRunnerFactory(servers.SessionHost, servers.SessionPort, servers.SessionServersByRegion);
        Assert.Equal(("127.0.0.1", 5055), factory.For("EU"));
        Assert.Equal(("us.games.example.com", 6000), factory.For("us"));
        Assert.Equal(("us.games.example.com", 6000), factory.For(null));
        Assert.Equal(("us.games.example.com", 6000), factory.For("asia"));
    }

    [Fact]
    public async Task A_backend_that_cannot_be_asked_leaves_the_session_server_on_its_host()
    {
        var log = new MemoryLog();
        // Nothing listens on port 1.
        await using var servers = await DeployedServers.ResolveAsync(new Uri("http://127.0.0.1:1/"), log);
        Assert.Equal(("127.0.0.1", 5055), (servers.SessionHost, servers.SessionPort));
        Assert.True(log.Contains("did not list its session servers"));
    }
}
