/*
 * Times four steps of a launch and reports the median and the slowest of each. Run gives every
 * round its own new temporary directory, and Round adds one time to each of four lists: resolving
 * the servers, resolving them again while the first result is still held, then two runs to the
 * menu. Later steps use what earlier ones left in the directory or still running, so their order
 * matters.
 */
using System.Diagnostics;
using Korvas.Desktop.Hosting;
using Korvas.Desktop.Startup;
using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Game.Services;

namespace Korvas.Bench.Startup;

/// <summary>
/// How long a game takes from launch to the main menu, headless, on the real embedded servers:
/// hosting them, finding another game's, and the start-up sequence for a new and a returning player.
/// </summary>
public sealed class StartupSuite : IBenchSuite
{
    public string Name => "startup";
    public string Description => "launch to the main menu: hosting or finding the servers, sign-in and documents (args: rounds, default 5)";

    public void Run(BenchReport report, string[] args)
    {
        // A missing, unreadable, zero or negative count gives 5, so each list holds at least one
        // time when Report indexes it.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 5;
        var host = new List<double>();
        var join = new List<double>();
        var newPlayer = new List<double>();
        var returning = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            var dir = Directory.CreateTempSubdirectory("korvas-bench-startup-").FullName;
            try { Round(dir, host, join, newPlayer, returning).GetAwaiter().GetResult(); }
            finally { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }
        }
        Report(report, "host the servers (backend on SQLite and session server)", host);
        Report(report, "find and check another game's servers", join);
        Report(report, "start-up sequence to the menu, new player", newPlayer);
        Report(report, "start-up sequence to the menu, returning player", returning);
    }

    private static async Task Round(string dir, List<double> host, List<double> join, List<double> newPlayer, List<double> returning)
    {
        var lockFile = new ServerLockFile(Path.Combine(dir, "servers.lock"));
        var watch = Stopwatch.StartNew();
        // Disposed only when the method ends, so the second lookup and both start-ups run while
        // this result is still held.
        await using var hosted = await new ServerDiscovery(dir, lockFile, new MemoryLog()).ResolveAsync();
        host.Add(watch.Elapsed.TotalMilliseconds);

        watch.Restart();
        var joined = await new ServerDiscovery(dir, lockFile, new MemoryLog()).ResolveAsync();
        join.Add(watch.Elapsed.TotalMilliseconds);

        newPlayer.Add(ToMenu(dir, joined));
        // Uses the same token and device file paths as the call before, so it starts from whatever
        // that one stored.
        returning.Add(ToMenu(dir, joined));
    }

    private static double ToMenu(string dir, GameServers servers)
    {
        var platform = PlatformServices.ForTests() with { DeviceStore = new JsonFileDeviceStore(Path.Combine(dir, "device.json")) };
        using var world = new World(new WorldOptions { Log = new MemoryLog(), Platform = platform });
        // Building the world is not counted, but creating the game is.
        var watch = Stopwatch.StartNew();
        using var game = DesktopGame.Create(world, servers, Path.Combine(dir, "player.token"));
        while (game.Launcher.Stage != AppLauncher.StartupStage.Running)
        {
            if (watch.Elapsed.TotalSeconds > 60) throw new TimeoutException($"start-up stuck at {game.Launcher.Stage}");
            // The step is a fixed 1/60 s however little real time has passed, so the result is
            // wall-clock time, not game time.
            world.Frame(1.0 / 60);
            Thread.Sleep(1);
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    private static void Report(BenchReport report, string name, List<double> ms)
    {
        // The middle element is the median: 5 rounds give index 2, and 4 rounds also give index 2,
        // the upper of the middle two.
        var sorted = ms.Order().ToArray();
        report.Figure("startup", name, sorted[sorted.Length / 2], "ms", ("max", Math.Round(sorted[^1], 1)), ("rounds", sorted.Length));
    }
}
