/*
 * Runs the desktop program as a separate process and judges it from outside, by its exit code, its
 * printed lines, its log and the pixels of its screenshot. Tests that draw call SkipWithoutDisplay
 * first, while the test of a missing display runs everywhere. Colours are checked by counting
 * pixels against loose limits, so small differences in rendering do not matter.
 */
using Korvas.Desktop.Screens;

namespace Korvas.Desktop.Tests;

public sealed class WindowSmokeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("korvas-smoke-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void Title_screen_is_drawn_with_the_title_and_saved_as_png()
    {
        SkipWithoutDisplay();

        var shot = Path.Combine(folder, "title.png");
        var data = Path.Combine(folder, "data");
        var run = DesktopProcess.Run(["--frames", "20", "--fixed-step", "--screenshot", shot, "--data-dir", data]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.Error}");
        var image = PngImage.Read(shot);
        Assert.True(image.Width >= 640 && image.Height >= 360, $"screenshot is {image.Width}x{image.Height}");

        // Not blank: a drawn scene has many colours.
        var colours = new HashSet<(byte, byte, byte)>();
        // Every fourth pixel each way, a sixteenth of the image, is enough to tell a scene from a
        // flat fill.
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4)
                colours.Add(image.Pixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame looks blank");

        // The title's face colour fills its glyphs in the upper middle of the frame, and nowhere in the lower half.
        int Count(int top, int bottom)
        {
            // Leaves out an eighth of the width on either side and counts the pixels close to the
            // title colour in the rows from top up to, but not including, bottom.
            int n = 0;
            for (int y = top; y < bottom; y++)
                for (int x = image.Width / 8; x < image.Width * 7 / 8; x++)
                    if (Near(image.Pixel(x, y), TitleScreen.TitleColor.R, TitleScreen.TitleColor.G, TitleScreen.TitleColor.B)) n++;
            return n;
        }
        int upper = Count(0, image.Height / 2);
        int lower = Count(image.Height / 2, image.Height);
        // At 1280x720 this asks for more than 9216 pixels above, and the next check allows less
        // than a twentieth of the upper count below.
        Assert.True(upper > image.Width * image.Height / 100, $"only {upper} title-coloured pixels in the upper half");
        Assert.True(lower < upper / 20, $"{lower} title-coloured pixels below the title");

        // Logs go to the state folder of the data directory.
        Assert.Contains("quit after 20 frames", File.ReadAllText(Path.Combine(data, "state", "korvas.log")));
    }

    [SkippableTheory]
    [InlineData("rigid")]
    [InlineData("posed")]
    public void Render_measure_draws_both_armies_instanced_and_prints_frame_times(string figures)
    {
        SkipWithoutDisplay();

        var shot = Path.Combine(folder, "bench.png");
        string[] args = ["--bench-render", "256", "--frames", "12", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data")];
        var run = DesktopProcess.Run(figures == "posed" ? [.. args, "--bench-posed"] : args);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.Error}");
        // Only the posed run prints how many figures fell into each detail level, so the expected
        // line differs by this piece.
        var bodies = figures == "posed" ? @" \(\d+ near, \d+ far, \d+ tiny\)" : "";
        Assert.Matches($@"^bench-render: 256 {figures} figures, \d+ triangles, field view, \d+ drawn{bodies}, \d+x\d+, \d+ frames: mean [\d.]+ ms", run.Output);

        // The figures only show if the instanced shader compiled and took the army colour out of each matrix.
        var image = PngImage.Read(shot);
        int red = 0, blue = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = image.Pixel(x, y);
                // The colour must be at least twice as strong as the others, so shading does not
                // matter: (120, 50, 40) counts as red, (120, 70, 40) does not.
                if (r > 80 && r > 2 * g && r > 2 * b) red++;
                if (b > 80 && b > 2 * r && b > 1.5 * g) blue++;
            }
        Assert.True(red > 500 && blue > 500, $"army-coloured pixels: {red} red, {blue} blue");
    }

    [SkippableFact]
    public void Soldiers_out_of_the_battle_cameras_view_are_not_drawn()
    {
        SkipWithoutDisplay();

        // Runs the measure once for the given view and returns the number of soldiers it reports
        // as drawn.
        int Drawn(string view)
        {
            var run = DesktopProcess.Run(["--bench-render", "640", "--bench-posed", "--bench-view", view, "--frames", "8", "--data-dir", Path.Combine(folder, "data")]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.Error}");
            var m = System.Text.RegularExpressions.Regex.Match(run.Output, $@"{view} view, (\d+) drawn");
            Assert.True(m.Success, run.Output);
            return int.Parse(m.Groups[1].Value);
        }

        // The field view draws all 640, so the lower number in the battle view comes from the
        // camera and not from missing soldiers.
        Assert.Equal(640, Drawn("field"));
        Assert.InRange(Drawn("battle"), 100, 560);
    }

    /// <summary>
    /// Covers no display at all and one that is named but not there, so nothing may be serving :97
    /// on the machine.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public void Without_a_display_it_prints_one_line_and_exits_2(string? display)
    {
        var run = DesktopProcess.Run(["--frames", "5", "--data-dir", Path.Combine(folder, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, timeoutSeconds: 60);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Output);
        // An exact match: a stack trace or a second line on the error stream would fail it.
        Assert.Equal(DisplayProbe.NoDisplayMessage + Environment.NewLine, run.Error);
    }

    private static void SkipWithoutDisplay()
    {
        var problem = DisplayProbe.Problem(Environment.GetEnvironmentVariable);
        Skip.If(problem is not null, $"{problem}: the window smoke test needs an X display (run the tests under xvfb-run -a)");
    }

    /// <summary>
    /// Allows 6 steps per channel, so 200 matches 194 to 206. The bytes are subtracted as int and
    /// cannot wrap below zero.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, byte r, byte g, byte b) =>
        Math.Abs(p.R - r) <= 6 && Math.Abs(p.G - g) <= 6 && Math.Abs(p.B - b) <= 6;
}
