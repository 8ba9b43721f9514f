/*
 * Measures the game's screens in worlds made just for the bench. Run first times opening the menu
 * in 20 fresh worlds, then for the menu and the room times world frames under a moving pointer and
 * draw-list calls. Measure does the warm-up and reports both time and allocated bytes for each
 * step.
 */
using System.Diagnostics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.UI;
using Korvas.Game.Ui;

namespace Korvas.Bench.Screens;

/// <summary>The game's screens: building all of them, and a frame and a draw list with the menu or the room open.</summary>
public sealed class ScreensBench : IBenchSuite
{
    public string Name => "screens";
    public string Description => "GameScreens.Build, then world frames and GetDrawList with the main menu and with the room open";

    public void Run(BenchReport report, string[] args)
    {
        var build = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            // A new world each time, made before the clock starts, so only opening the screens is
            // timed.
            using var w = new World(new WorldOptions { Name = "bench" });
            var sw = Stopwatch.StartNew();
            ScreenPreview.Open(w, "menu");
            build.Add(sw.Elapsed.TotalMilliseconds);
        }
        build.Sort();
        // Index 10 of the 20 sorted times. The median keeps the slow first builds, which pay for
        // the JIT, from swaying the figure.
        report.Figure("screens", "build_all_median", build[build.Count / 2], "ms");

        foreach (var screen in new[] { "menu", "room" })
        {
            using var world = new World(new WorldOptions { Name = "bench" });
            var feed = new TestInputFeed();
            world.AddSystem(new InputSystem(feed));
            ScreenPreview.Open(world, screen);
            world.Step(1);
            int frame = 0;
            Measure(report, $"frame_{screen}", () =>
            {
                frame++;
                // Moves the pointer every frame, wrapping inside 1280 by 720, so the input isn't
                // idle: frame 200 lands at (120, 600).
                feed.MoveTo(new System.Numerics.Vector2(frame * 7 % 1280, frame * 3 % 720));
                world.Frame(1 / 60.0);
            }, 600, "ms/frame");
            var list = new List<UIDrawItem>(256);
            var ui = world.GetSystem<UISystem>()!;
            using (world.Enter()) ui.GetDrawList(list);
            report.Figure("screens", $"drawn_{screen}", list.Count, "graphics");
            Measure(report, $"drawlist_{screen}", () => { using var _ = world.Enter(); ui.GetDrawList(list); }, 2000, "ms/call");
        }
    }

    private static void Measure(BenchReport report, string name, Action step, int count, string unit)
    {
        // Warms up by wall time, not by count, so cheap steps get many more runs. It ends before
        // the allocation baseline is read.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 300) step();
        // Counts this thread only; allocations made on other threads don't show.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) step();
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        report.Figure("screens", name, sw.Elapsed.TotalMilliseconds / count, unit);
        // Takes the part after the slash, turning "ms/frame" into "bytes/frame". A unit without a
        // slash would throw here.
        report.Figure("screens", name + "_alloc", alloc / (double)count, "bytes/" + unit.Split('/')[1]);
    }
}
