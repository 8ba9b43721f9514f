/*
 * Runs whole bot battles with recording switched on, then reads each replay file back. For every
 * map, Run adds up file size, sampling time, game time and read time over the seeds and reports
 * averages. The recorder's own counters supply the sampling cost, so a callback on each frame has
 * to pick the recorder up while the battle is running. The replays go to a temporary folder that
 * is deleted even when a battle throws.
 */
using System.Diagnostics;
using System.Globalization;
using Korvas.Game.Replays;
using Korvas.Game.Armies;

namespace Korvas.Bench.Replays;

/// <summary>20-flag bot battles recorded to replays: the file's size, the recording's cost per sample and per frame, reading the file back.</summary>
public sealed class ReplayBench : IBenchSuite
{
    public string Name => "replay";
    public string Description => "20-flag bot battles on each map recorded: replay bytes, recording ms per sample and per frame, read-back time (--seeds N)";

    public void Run(BenchReport report, string[] args)
    {
        int seeds = 2;
        // Values below 1 become 1, so the divisions by seeds further down can't hit zero.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--seeds") seeds = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
        var dir = Directory.CreateTempSubdirectory("korvas-replay-bench-");
        try
        {
            // Warm-up: the first run pays for the JIT.
            BattleSimulation.Run(new SimulationOptions { MapID = 0, BattleSize = 20, Seed = 99, RecordFolder = dir.FullName });
            for (int map = 0; map < 4; map++)
            {
                long bytes = 0, samples = 0;
                double sampleMs = 0, gameSeconds = 0, readMs = 0, longestMs = 0;
                int soldiers = 0;
                for (int seed = 1; seed <= seeds; seed++)
                {
                    // Keeps the last recorder seen, so its counters can still be read once the
                    // simulation has returned. If none ever appears, this battle adds zero samples
                    // and zero time.
                    ReplayRecorder? seen = null;
                    var r = BattleSimulation.Run(new SimulationOptions
                    {
                        MapID = map, BattleSize = 20, Seed = seed, RecordFolder = dir.FullName,
                        EachFrame = w =>
                        {
                            var rec = w.Run(() => ReplayCapture.Of(w)?.Recorder);
                            if (rec is not null) seen = rec;
                        },
                    });
                    bytes += new FileInfo(r.ReplayPath!).Length;
                    samples += seen?.Samples ?? 0;
                    sampleMs += seen?.SampleTime.TotalMilliseconds ?? 0;
                    longestMs = Math.Max(longestMs, seen?.LongestSample.TotalMilliseconds ?? 0);
                    // Game time, not wall time. The per-frame figure spreads the sampling over 60
                    // frames for each of these seconds: 30 ms over 100 s is 30 / 6000 ms, or 5 µs.
                    gameSeconds += r.BattleSeconds;
                    soldiers += r.PlayerStart.Soldiers + r.BotStart.Soldiers;
                    var clock = Stopwatch.StartNew();
                    var replay = ReplayReader.ReadFile(r.ReplayPath!);
                    readMs += clock.Elapsed.TotalMilliseconds;
                    // Read after the clock has been sampled, so it adds nothing to the read time.
                    _ = replay.DurationMs;
                }
                string mapName = Korvas.Game.Match.LevelManager.MapNameByID(map);
                // The rate divides total size by total game time, so longer battles weigh more
                // than in a mean of per-battle rates. For example, 600 KiB over 300 s is 120 KiB
                // per minute.
                report.Figure(Name, $"{mapName}: replay size", bytes / (double)seeds / 1024, "KiB per battle",
                    ("soldiers", soldiers / seeds), ("mean_battle_s", Math.Round(gameSeconds / seeds, 1)), ("kib_per_minute", Math.Round(bytes / 1024.0 / (gameSeconds / 60), 1)));
                // The cost is weighted by sample across all seeds, and Math.Max avoids dividing by
                // zero when nothing was sampled. longest_ms is the worst single sample of any
                // seed, not an average.
                report.Figure(Name, $"{mapName}: recording cost per sample", sampleMs / Math.Max(1, samples), "ms", ("samples", samples / seeds), ("longest_ms", Math.Round(longestMs, 2)));
                // The game draws at 60 frames a second; a sample is taken every 0.2 s of game time.
                report.Figure(Name, $"{mapName}: recording cost per 60 Hz frame", sampleMs / Math.Max(1, gameSeconds * 60) * 1000, "µs");
                report.Figure(Name, $"{mapName}: reading the replay", readMs / seeds, "ms");
            }
        }
        finally { dir.Delete(true); }
    }
}
