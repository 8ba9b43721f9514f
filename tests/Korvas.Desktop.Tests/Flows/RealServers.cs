using Korvas.Desktop.Hosting;
using Korvas.Desktop.Tests.Startup;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Services;
using Korvas.Net.Server;

namespace Korvas.Desktop.Tests.Flows;

/// <summary>The embedded backend and session server in a temporary folder, and headless games on them that a test pointer can click.</summary>
public sealed class RealServers : IAsyncDisposable
{
    private readonly string root;
    private readonly List<HeadlessGame> games = new();

    private RealServers(string root, GameServers servers)
    {
        this.root = root;
        Servers = servers;
    }

    public GameServers Servers { get; }
    public string Root => root;

    public static async Task<RealServers> StartAsync()
    {
        var root = Directory.CreateTempSubdirectory("korvas-flows-").FullName;
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var servers = await new ServerDiscovery(data, new ServerLockFile(Path.Combine(data, "servers.lock")), new MemoryLog())
        {
            // A dropped player's place is held a few seconds here, so the rows that lose a game end soon after.
            SessionOptions = new SessionServerOptions { Regions = EmbeddedServers.Regions, IdleTimeoutSeconds = 8, ReconnectHoldSeconds = 5 },
        }.ResolveAsync();
        return new RealServers(root, servers);
    }

    /// <summary>A game of the given profile on these servers (or on <paramref name="through"/>, a proxy in front of them), with a test pointer.</summary>
    public (HeadlessGame Game, TestInputFeed Pointer) Game(string profile, GameServers? through = null)
    {
        var g = new HeadlessGame(root, profile, through ?? Servers);
        games.Add(g);
        var feed = new TestInputFeed();
        g.World.AddSystem(new InputSystem(feed));
        return (g, feed);
    }

    /// <summary>Steps the games until every one is signed in and at the main menu.</summary>
    public static void SignIn(GameTable table, params HeadlessGame[] gs)
    {
        table.Until(() => gs.All(g => g.Stage == AppLauncher.StartupStage.Running), "every game signed in and at the menu", 30);
        table.Step(0.5);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var g in games) g.Dispose();
        await Servers.DisposeAsync();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
