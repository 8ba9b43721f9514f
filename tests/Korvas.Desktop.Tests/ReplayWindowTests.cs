/*
 * Records a small battle to disk, then starts the desktop program as a separate process three
 * times: on that recording, on a corrupted copy of it, and with no file at all. Exit codes,
 * console text and a screenshot tell whether the window drew the fight or refused it. The damaged
 * copy is made from the first recording, and all output stays in one temporary folder that is
 * deleted afterwards.
 */
using Korvas.Game.Armies;

namespace Korvas.Desktop.Tests;

/// <summary>"replay FILE" opens a recorded fight in the real window, and refuses what it cannot show.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("korvas-replay-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void A_recorded_fight_opens_and_draws_and_a_bad_file_or_none_is_refused()
    {
        var problem = DisplayProbe.Problem(Environment.GetEnvironmentVariable);
        Skip.If(problem is not null, $"{problem}: needs an X display (run the tests under xvfb-run -a)");
        var result = BattleSimulation.Run(new SimulationOptions { MapID = 1, BattleSize = 6, Seed = 3, RecordFolder = folder });
        var file = result.ReplayPath!;
        var shot = Path.Combine(folder, "replay.png");
        string[] common = ["--frames", "90", "--fixed-step", "--data-dir", Path.Combine(folder, "data")];

        var run = DesktopProcess.Run(["replay", file, "--screenshot", shot, .. common]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.Error}");
        Assert.Contains("watching " + file, run.Output);
        var image = PngImage.Read(shot);
        var colours = new HashSet<(byte, byte, byte)>();
        // Every fourth pixel in both directions is sampled, one in sixteen, which is enough to
        // tell a drawn scene from a blank frame.
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4)
                colours.Add(image.Pixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame looks blank");

        var damaged = Path.Combine(folder, "damaged.kvreplay");
        var bytes = File.ReadAllBytes(file);
        // XOR with a non-zero value changes the byte whatever it was, and the file keeps its
        // length, so only the content can give the damage away.
        bytes[^20] ^= 0x55;
        File.WriteAllBytes(damaged, bytes);
        run = DesktopProcess.Run(["replay", damaged, .. common]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("The replay is damaged", run.Error);

        // The option after "replay" must not be taken for a file name; this usage error exits with
        // 2, a damaged file with 1.
        run = DesktopProcess.Run(["replay", "--windowed"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("replay needs a replay file", run.Error);
    }
}
