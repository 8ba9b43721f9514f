namespace Korvas.Desktop.Tests;

public sealed class TrainingWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("korvas-training-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void A_training_start_with_the_autopilot_draws_a_battle_writes_its_sound_and_prints_its_frame_times()
    {
        var problem = DisplayProbe.Problem(Environment.GetEnvironmentVariable);
        Skip.If(problem is not null, $"{problem}: needs an X display (run the tests under xvfb-run -a)");

        var shot = Path.Combine(folder, "battle.png");
        var wav = Path.Combine(folder, "battle.wav");
        // 14 s of game, mid-battle, however slowly the machine draws (by the wall clock a slow one would reach the end screen).
        var run = DesktopProcess.Run(["--start", "training", "--map", "Road", "--autopilot", "--frames", "840", "--fixed-step", "--screenshot", shot, "--audio-out", wav, "--data-dir", Path.Combine(folder, "data")], timeoutSeconds: 300);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.Error}");
        var m = System.Text.RegularExpressions.Regex.Match(run.Output, @"frame time: \d+ frames: mean [\d.]+ ms.*; battle: up to (\d+) soldiers drawn");
        Assert.True(m.Success, run.Output);
        Assert.True(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 30, run.Output);

        // The ground fills the frame and the player's army (red by default) stands on it.
        var image = PngImage.Read(shot);
        int grass = 0, red = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (g > r && g > b && g > 90) grass++;
                if (r > 80 && r > 2 * g && r > 2 * b) red++;
            }
        Assert.True(grass > image.Width * image.Height / 16, $"{grass} grass pixels");
        Assert.True(red > 100, $"{red} army-red pixels");

        // The mix of the same 14 s of game: music and the battle's first sounds, never clipped.
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
        double seconds = (bytes.Length - 44) / 4.0 / 48_000;
        Assert.InRange(seconds, 13.9, 14.1);
        double sum = 0;
        int peak = 0;
        for (int i = 44; i + 1 < bytes.Length; i += 2)
        {
            int v = BitConverter.ToInt16(bytes, i);
            sum += (double)v * v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        double rms = Math.Sqrt(sum / ((bytes.Length - 44) / 2)) / 32768;
        Assert.True(rms > 0.005, $"rms {rms}");
        Assert.True(peak < 32_000, $"peak {peak}");
    }
}
