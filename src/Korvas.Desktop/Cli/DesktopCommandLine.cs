using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Korvas.Desktop.Cli;

/// <summary>The game's command line: parsing, checks, help and usage errors (exit 2).</summary>
public static class DesktopCommandLine
{
    public const int UsageExitCode = 2;

    /// <summary>Upper bound for the render measure, far beyond any battle.</summary>
    public const int BenchLimit = 100_000;

    public static CommandLineOutcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Keep config, data and state in DIR instead of the XDG folders",
            HelpName = "DIR",
        };
        var windowed = new Option<bool>("--windowed") { Description = "Open in a window (default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open full screen (F11 toggles)" };
        var frames = new Option<int?>("--frames")
        {
            Description = "Run N frames, then exit with 0",
            HelpName = "N",
            CustomParser = r => Count(r, "--frames", 1, int.MaxValue),
        };
        var benchRender = new Option<int?>("--bench-render")
        {
            Description = "Measure drawing N soldiers: print frame times and exit",
            HelpName = "N",
            CustomParser = r => Count(r, "--bench-render", 1, BenchLimit),
        };
        var benchPosed = new Option<bool>("--bench-posed") { Description = "With --bench-render: soldiers posed by their walk clip, a box per bone" };
        var screenshot = new Option<string>("--screenshot")
        {
            Description = "Save the last frame drawn as a PNG file",
            HelpName = "FILE",
        };

        screenshot.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            if (ScreenshotProblem(value) is { } problem) r.AddError(problem);
        });
        dataDir.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(value)) r.AddError("--data-dir needs a folder");
            else if (File.Exists(value)) r.AddError($"--data-dir {value} is a file, not a folder");
        });

        var root = new RootCommand("Korvas: a real-time tactics game of squads.")
        {
            dataDir, windowed, fullscreen, frames, screenshot, benchRender, benchPosed,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(windowed) && r.GetValue(fullscreen)) r.AddError("--windowed and --fullscreen exclude each other");
            if (r.GetValue(benchPosed) && r.GetValue(benchRender) is null) r.AddError("--bench-posed needs --bench-render N");
        });

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"error: {e.Message}");
            error.WriteLine();
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return new CommandLineOutcome(null, UsageExitCode);
        }
        if (result.Action is not null)
        {
            // The root command has no action of its own: this is --help, --version or a directive.
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new CommandLineOutcome(null, code);
        }

        var shot = result.GetValue(screenshot);
        var options = new DesktopOptions
        {
            DataDir = result.GetValue(dataDir) is { } d ? Path.GetFullPath(d) : null,
            WindowMode = result.GetValue(fullscreen) ? WindowMode.Fullscreen : WindowMode.Windowed,
            Frames = result.GetValue(frames),
            Screenshot = shot is null ? null : Path.GetFullPath(shot),
            BenchRender = result.GetValue(benchRender),
            BenchPosed = result.GetValue(benchPosed),
        };
        return new CommandLineOutcome(options, 0);
    }

    private static int? Count(ArgumentResult r, string flag, int min, int max)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        r.AddError(max == int.MaxValue
            ? $"{flag} needs a whole number of at least {min}, not '{text}'"
            : $"{flag} needs a whole number from {min} to {max}, not '{text}'");
        return null;
    }

    private static string? ScreenshotProblem(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return "--screenshot needs a file name";
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot {value}: the file name must end in .png";
        string full;
        try { full = Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot {value}: {e.Message}";
        }
        if (Directory.Exists(full)) return $"--screenshot {value} is a folder";
        var dir = Path.GetDirectoryName(full);
        if (dir is not null && !Directory.Exists(dir)) return $"--screenshot {value}: folder {dir} does not exist";
        return null;
    }
}
