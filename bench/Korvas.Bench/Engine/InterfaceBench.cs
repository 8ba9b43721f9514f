/*
 * Measures interface work on menus of two sizes: whole world frames under a moving finger, then
 * single hit tests, then building the draw list. Build creates the widget tree once per size, and
 * Measure runs a given step, first to warm up and then timed, and reports time and allocation. The
 * three measurements share one world in that order, so the hit tests and draw lists work on the
 * tree as the frame runs left it.
 */
using System.Diagnostics;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.UI;

namespace Korvas.Bench.Engine;

/// <summary>Input and interface per frame: fingers, hover, hit tests and the draw list over menus of many widgets.</summary>
public sealed class InterfaceBench : IBenchSuite
{
    public string Name => "interface";
    public string Description => "InputSystem + UISystem frame with a dragging finger, Raycast and GetDrawList over 200..2,000 widgets";

    public void Run(BenchReport report, string[] args)
    {
        foreach (int n in new[] { 200, 2000 })
        {
            using var world = new World(new WorldOptions { Name = "bench" });
            var feed = new TestInputFeed();
            var input = world.AddSystem(new InputSystem(feed));
            var ui = UISystem.Of(world);
            Build(world, n);
            feed.MoveTo(new Vector2(10, 10));
            // Pressed once and not released, so the sweep in Frame is one long drag.
            feed.Press();
            int frame = 0;
            void Frame()
            {
                frame++;
                // The finger sweeps the screen, so hover and press targets keep changing.
                feed.MoveTo(new Vector2(frame * 7 % 1280, frame * 3 % 720));
                world.Frame(1 / 60.0);
            }
            Measure(report, $"frame_{n}", Frame, 600, "ms/frame");

            // The points are worked out beforehand, so the timed call holds little beyond the hit
            // test itself.
            var points = Enumerable.Range(0, 64).Select(i => new Vector2(i * 37 % 1280, i * 53 % 720)).ToArray();
            int k = 0;
            // Masking with 63 cycles through the 64 points, so k = 65 reads point 1; this works
            // only while the number of points is a power of two.
            Measure(report, $"raycast_{n}", () => ui.Raycast(points[k++ & 63]), 2000, "ms/call");
            // One list with room for n items serves all calls, so its growth is kept out of the
            // figures as far as possible.
            var list = new List<UIDrawItem>(n);
            Measure(report, $"drawlist_{n}", () => ui.GetDrawList(list), 200, "ms/call");
            _ = input;
        }
    }

    // Three screens of rows of buttons with labels, two levels of panels deep.
    private static void Build(World world, int widgets)
    {
        world.Run(() =>
        {
            // Each button brings a label, so half as many rows are made: 200 widgets give 66 per
            // canvas and 33 rows, or 198 buttons and labels in all, with canvases and panels on
            // top.
            int perCanvas = widgets / 3;
            for (int c = 0; c < 3; c++)
            {
                var canvas = Canvas.Create(world, $"screen {c}", c);
                var panel = RectTransform.Create(world, "panel", canvas.RectTransform);
                panel.Stretch();
                panel.SceneObject.AddComponent<CanvasGroup>();
                for (int i = 0; i < perCanvas / 2; i++)
                {
                    var row = RectTransform.Create(world, "button", panel);
                    row.AnchorMin = row.AnchorMax = Vector2.Zero;
                    row.Pivot = Vector2.Zero;
                    // The remainders scatter the buttons and let them overlap; the largest
                    // offsets, 1199 and 679, plus the size of 80 by 30 still fit in 1280 by 720.
                    row.AnchoredPosition = new Vector2(i * 41 % 1200, i * 29 % 680);
                    row.SizeDelta = new Vector2(80, 30);
                    row.SceneObject.AddComponent<Image>();
                    row.SceneObject.AddComponent<Button>();
                    var label = RectTransform.Create(world, "label", row);
                    label.Stretch();
                    label.SceneObject.AddComponent<Text>().Value = "Fight";
                }
            }
        });
        // Runs one frame over the finished tree before the finger is moved or anything is timed.
        world.Frame(1 / 60.0);
    }

    /// <summary>
    /// Warm-up calls the same step as the timed loop, so counters captured by the step carry on
    /// instead of starting again.
    /// </summary>
    private static void Measure(BenchReport report, string name, Action step, int count, string unit)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 400) step();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) step();
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        report.Figure("interface", name, sw.Elapsed.TotalMilliseconds / count, unit);
        // Takes the part after the slash, so "ms/call" becomes "bytes/call"; a unit passed in must
        // contain a slash.
        report.Figure("interface", name + "_alloc", alloc / (double)count, "bytes/" + unit.Split('/')[1]);
    }
}
