using Korvas.Desktop.Hosting;
using Korvas.Desktop.Loop;
using Korvas.Engine;
using Korvas.Game.Services;

namespace Korvas.Desktop.Startup;

/// <summary>
/// Brings the game up without holding the window: the servers are found or started in the
/// background, and once they are there <see cref="Poll"/> (each frame, on the world's thread)
/// builds the game on them. Disposing stops the game, then any servers this process hosts.
/// </summary>
public sealed class GameStartup : IDesktopLayer, IDisposable
{
    private readonly World world;
    private readonly string tokenFile;
    private readonly ILogSink log;
    private readonly Task<GameServers> servers;
    private readonly CancellationTokenSource stop = new();
    private readonly GameSettingsStore? settings;

    public GameStartup(World world, Func<CancellationToken, Task<GameServers>> resolve, string tokenFile, ILogSink log, GameSettingsStore? settings = null)
    {
        this.settings = settings;
        this.world = world;
        this.tokenFile = tokenFile;
        this.log = log;
        servers = Task.Run(() => resolve(stop.Token));
    }

    public DesktopGame? Game { get; private set; }

    /// <summary>With it, a game on another game's servers hosts them itself when that game goes away.</summary>
    public ServerDiscovery? Discovery { get; init; }

    /// <summary>How often a game on another game's servers checks that they still answer.</summary>
    public TimeSpan WatchInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a quit waits for servers still coming up, to stop them.</summary>
    public TimeSpan QuitWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The servers this process hosts: from the start, or since it took them over.</summary>
    public EmbeddedServers? Hosted => takenOver ?? Servers?.Hosted;

    private Task? watch;
    private volatile EmbeddedServers? takenOver;

    /// <summary>Why the servers could not be had; the game cannot start without them.</summary>
    public string? Failure { get; private set; }

    public bool ServersReady => servers.IsCompletedSuccessfully;
    public GameServers? Servers => servers.IsCompletedSuccessfully ? servers.Result : null;

    /// <summary>A fight to start once the menu is open (from the command line); null for none.</summary>
    public string? FightAtMenu { get; set; }

    /// <summary>A bot plays this game's side of every networked fight (from the command line).</summary>
    public bool Autopilot { get; set; }

    private NetworkAutopilot? autopilot;

    /// <summary>
    /// While set (the title is up) the servers come up but the game is not built: its menus take
    /// clicks from the world's input, and a click meant for the title must not press one of them.
    /// </summary>
    public bool Hold { get; set; }

    /// <summary>Where every fight's replay is recorded; none records nothing.</summary>
    public Korvas.Game.Replays.ReplayFolder? Replays { get; init; }

    public void Poll()
    {
        if (Game is not null && Autopilot) world.Run((autopilot ??= new NetworkAutopilot(world)).Step);
        if (Game is not null && FightAtMenu is { } fight && Game.StartFightFromMenu(fight)) FightAtMenu = null;
        if (Game is not null || Failure is not null || !servers.IsCompleted || Hold) return;
        if (!servers.IsCompletedSuccessfully)
        {
            var e = servers.Exception?.GetBaseException();
            Failure = e?.Message ?? "start-up was stopped";
            log.Write(LogLevel.Error, $"the servers could not be started: {e}");
            return;
        }
        log.Write(LogLevel.Info, $"servers {servers.Result}");
        Game = DesktopGame.Create(world, servers.Result, tokenFile, settings, replays: Replays);
        if (servers.Result.Role == ServerRole.Joined && Discovery is not null) watch = Task.Run(() => WatchHostAsync(servers.Result, stop.Token));
    }

    /// <summary>Ends the game (its backend link and any session), leaving the servers this process hosts running.</summary>
    public void StopGame()
    {
        if (Game is null) return;
        world.Run(() => world.GetSystem<Korvas.Net.NetworkRunner>()?.Shutdown());
        Game.Dispose();
        Game = null;
    }

    private async Task WatchHostAsync(GameServers joined, CancellationToken ct)
    {
        int silent = 0;
        while (!ct.IsCancellationRequested)
        {
            try { await Task.Delay(WatchInterval, ct); }
            catch (OperationCanceledException) { return; }
            if (await ServerProbe.BackendAnswersAsync(joined.Backend, TimeSpan.FromSeconds(1), ct)) silent = 0;
            // Two silent checks in a row: a single slow answer is no reason to take over.
            else if (++silent >= 2 && !ct.IsCancellationRequested)
            {
                try
                {
                    var now = await Discovery!.TakeOverAsync(joined, ct);
                    if (now.Hosted is { } hosted)
                    {
                        takenOver = hosted;
                        return;
                    }
                    silent = 0;
                    if (now.Backend != joined.Backend || now.SessionPort != joined.SessionPort)
                    {
                        log.Write(LogLevel.Warning, $"another game hosts the servers now, at other addresses ({now}): start this game again to follow");
                        return;
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.Write(LogLevel.Warning, $"the servers' host has gone and they could not be taken over here: {e.Message}");
                }
            }
        }
    }

    void IDesktopLayer.Update(in FrameInfo frame) => Poll();
    void IDesktopLayer.Draw(in FrameInfo frame) { }

    public void Dispose()
    {
        StopGame();
        stop.Cancel();
        try
        {
            watch?.Wait(TimeSpan.FromSeconds(10));
            // A quit during start-up still stops servers that came up meanwhile.
            if (servers.Wait(QuitWait)) servers.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            takenOver?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException) { }
        stop.Dispose();
    }
}
