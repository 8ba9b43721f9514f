/*
 * Starts the desktop program as a process of its own, has it save a screenshot of the room screen,
 * and counts pixels of each army's colour in the two halves of the picture. The screenshot and the
 * program's data go to a temporary folder that is deleted afterwards.
 */
using Korvas.Desktop.Screens;

namespace Korvas.Desktop.Tests;

public sealed class InterfaceRendererTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("korvas-ui-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void The_room_preview_draws_both_players_colour_bands_on_their_sides()
    {
        // Without a usable display the test is skipped, not failed.
        var problem = DisplayProbe.Problem(Environment.GetEnvironmentVariable);
        Skip.If(problem is not null, $"{problem}: needs an X display (run the tests under xvfb-run -a)");

        var shot = Path.Combine(folder, "room.png");
        var run = DesktopProcess.Run(["--screen", "room", "--frames", "30", "--fixed-step", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.Error}");

        // Marcus's army is green (30, 120, 30), Brennus's purple (110, 30, 135): left and right of the middle.
        var image = PngImage.Read(shot);
        // Counts pixels in the upper half only, from column x0 up to but not including x1. Each
        // channel may be off by 8, so a green of 120 matches from 112 to 128.
        int Count(int x0, int x1, byte r, byte g, byte b)
        {
            int n = 0;
            for (int y = 0; y < image.Height / 2; y++)
                for (int x = x0; x < x1; x++)
                {
                    var p = image.Pixel(x, y);
                    if (Math.Abs(p.R - r) <= 8 && Math.Abs(p.G - g) <= 8 && Math.Abs(p.B - b) <= 8) n++;
                }
            return n;
        }
        int half = image.Width / 2;
        Assert.True(Count(0, half, 30, 120, 30) > 2000, "no green band on the left");
        Assert.True(Count(half, image.Width, 110, 30, 135) > 2000, "no purple band on the right");
        Assert.True(Count(half, image.Width, 30, 120, 30) < 100, "green on the right");
    }
}
