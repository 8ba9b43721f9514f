/*
 * Starts the program in its own process for 90 frames in one mode per case, the map editor or a
 * test scene. It then judges the run from outside, by the exit code, the printed output and the
 * screenshot left in a temporary folder.
 */
namespace Korvas.Desktop.Tests;

/// <summary>The editor and the test scenes open in the real window and draw something.</summary>
public sealed class EditorWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("korvas-editor-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData("edit")]
    [InlineData("arrows")]
    [InlineData("formations")]
    [InlineData("animations")]
    public void Opens_and_draws(string what)
    {
        var problem = DisplayProbe.Problem(Environment.GetEnvironmentVariable);
        // A machine without a display skips the case instead of failing it, and the skip message
        // carries the probe's reason.
        Skip.If(problem is not null, $"{problem}: needs an X display (run the tests under xvfb-run -a)");
        var shot = Path.Combine(folder, what + ".png");
        var map = Path.Combine(folder, "hillfort.json");
        string[] common = ["--frames", "90", "--fixed-step", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data")];
        var run = DesktopProcess.Run(what == "edit" ? ["edit", map, .. common] : ["--scene", what, .. common]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.Error}");
        if (what == "edit")
        {
            Assert.Contains("editing a new map: " + map, run.Output);
            // Nothing was saved: a new map's file appears only when the map maker saves it.
            Assert.False(File.Exists(map));
        }
        var image = PngImage.Read(shot);
        var colours = new HashSet<(byte, byte, byte)>();
        // Sampling each fourth pixel both ways reads about one in sixteen, which is enough to tell
        // a drawn scene from a flat fill; exactly 200 colours still fails.
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4)
                colours.Add(image.Pixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame looks blank");
    }
}
