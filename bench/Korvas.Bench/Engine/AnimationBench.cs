/*
 * Measures the two costs of animating a crowd: moving each clip player forward, and evaluating
 * poses from the players. For each crowd size a new world is filled with players that share three
 * clip libraries, and a local Frame function plays the part of one game frame. Each half is first
 * warmed up by time and then timed over a fixed number of rounds. The pose half runs on the
 * players as the advancing half left them, without moving them further.
 */
using System.Diagnostics;
using Korvas.Engine;
using Korvas.Engine.Animation;

namespace Korvas.Bench.Engine;

/// <summary>Clip players of two armies: advancing every frame, and sampling poses for drawing.</summary>
public sealed class AnimationBench : IBenchSuite
{
    public string Name => "animation";
    public string Description => "ClipPlayer advance per frame and pose evaluation for 1,300..10,400 soldiers";

    public void Run(BenchReport report, string[] args)
    {
        foreach (int n in new[] { 1300, 10400 })
        {
            using var world = new World(new WorldOptions { Name = "bench" });
            var libs = new[] { SoldierClips.Create(SoldierModel.Swordsman), SoldierClips.Create(SoldierModel.Archer), SoldierClips.Create(SoldierModel.Horseman) };
            string[] clips = { "idle", "walk", "run", "attack_close", "walk_shield" };
            var players = new ClipPlayer[n];
            var poses = new Pose[n];
            world.Run(() =>
            {
                for (int i = 0; i < n; i++)
                {
                    var p = world.CreateObject("body").AddComponent<ClipPlayer>();
                    // Libraries repeat every 3 players and clips every 5, so each pairing of the
                    // two turns up within 15 players.
                    p.Library = libs[i % 3];
                    p.Play(clips[i % clips.Length]);
                    players[i] = p;
                    // A pose is made for the skeleton of its player's library, so poses[i] belongs
                    // with players[i] and is reused for each evaluation.
                    poses[i] = new Pose(p.Library.Skeleton);
                }
            });
            int frame = 0;
            void Frame()
            {
                frame++;
                // A sixtieth of the soldiers change state each frame, so fades are always running.
                for (int k = 0; k < n / 60; k++)
                {
                    // The steps of 97 and 61 spread the changes over the crowd: with 1300 players,
                    // frame 1 starts with players 97 and 158, and 21 players change in all.
                    int i = (frame * 97 + k * 61) % n;
                    players[i].CrossFade(clips[(frame + k) % clips.Length], 0.25f);
                }
                // Advances by a sixtieth of a second, so a fade of 0.25 s lasts 15 frames.
                for (int i = 0; i < n; i++) players[i].Advance(1 / 60f);
            }
            // Warm up by time, so the timed loop runs fully optimised code.
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 600) Frame();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            const int frames = 600;
            for (int i = 0; i < frames; i++) Frame();
            sw.Stop();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            report.Figure(Name, $"advance_{n}", sw.Elapsed.TotalMilliseconds / frames, "ms/frame");
            // Divided as a double to keep fractions: 900 bytes over 600 frames is 1.5, not 1.
            report.Figure(Name, $"advance_alloc_{n}", alloc / (double)frames, "bytes/frame");

            warm.Restart();
            while (warm.ElapsedMilliseconds < 600)
                for (int i = 0; i < n; i++) players[i].Evaluate(poses[i]);
            a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            const int rounds = 20;
            // One round evaluates the whole crowd once, so dividing by rounds gives the cost of a
            // frame that draws everybody.
            for (int r = 0; r < rounds; r++)
                for (int i = 0; i < n; i++) players[i].Evaluate(poses[i]);
            sw.Stop();
            alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            report.Figure(Name, $"evaluate_all_{n}", sw.Elapsed.TotalMilliseconds / rounds, "ms/frame");
            report.Figure(Name, $"evaluate_alloc_{n}", alloc / (double)rounds, "bytes/frame");
        }
    }
}
