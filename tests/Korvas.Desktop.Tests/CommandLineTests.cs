/*
 * Checks how the desktop program turns its arguments into options, a help text or a usage error.
 * Nearly all tests go through the local Parse, which calls DesktopCommandLine.Parse with string
 * writers, so no window opens and both output streams can be inspected. A good command line gives
 * Options, help gives no run with code 0, and a bad one gives no run with code 2 and the reason on
 * the error stream. One test goes through DesktopApp.Run instead, to cover a setting that comes
 * from the environment.
 */
using Korvas.Desktop.Cli;

namespace Korvas.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Returns the two streams apart, so a test can tell text meant for output from text meant for
    /// errors.
    /// </summary>
    private static (CommandLineOutcome Outcome, string Output, string Error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outcome = DesktopCommandLine.Parse(args, output, error);
        return (outcome, output.ToString(), error.ToString());
    }

    [Fact]
    public void Flags_become_options_with_full_paths()
    {
        // The temp folder is used because it exists: a screenshot or sound file in a missing
        // folder is refused. The upper-case ".PNG" shows that the ending is compared without
        // regard to case.
        var shotDir = Path.GetTempPath();
        var (outcome, _, error) = Parse("--data-dir", "some/dir", "--fullscreen", "--frames", "60", "--fixed-step", "--screenshot", Path.Combine(shotDir, "t.PNG"),
            "--audio-out", Path.Combine(shotDir, "fight.wav"));

        Assert.Equal("", error);
        var o = Assert.IsType<DesktopOptions>(outcome.Options);
        // A relative folder is resolved against the current directory, so a later change of
        // directory cannot move it.
        Assert.Equal(Path.GetFullPath("some/dir"), o.DataDir);
        Assert.Equal(WindowMode.Fullscreen, o.WindowMode);
        Assert.Equal(60, o.Frames);
        Assert.True(o.FixedStep);
        Assert.Equal(Path.Combine(shotDir, "t.PNG"), o.Screenshot);
        Assert.Equal(Path.Combine(shotDir, "fight.wav"), o.AudioOut);
    }

    [Fact]
    public void Profile_and_server_flags_are_taken_as_given()
    {
        // Two values are tidied on the way in. "friend: oaks " loses its blanks and gets a
        // capitalised room name, "friend:OAKS", and "[::1]:6000" loses its brackets, giving host
        // "::1" and port 6000.
        var (outcome, _, error) = Parse("--profile", "alice_2", "--server", "https://korvas.example.com:8443", "--session-server", "[::1]:6000", "--skip-title", "--fight", "friend: oaks ");
        Assert.Equal("", error);
        var o = outcome.Options!;
        Assert.Equal("alice_2", o.Profile);
        Assert.Equal(new Uri("https://korvas.example.com:8443"), o.Server);
        Assert.Equal(new DnsEndPointText("::1", 6000), o.SessionServer);
        Assert.True(o.SkipTitle);
        Assert.Equal("friend:OAKS", o.Fight);
    }

    [Fact]
    public void A_bad_server_in_the_environment_is_refused_before_anything_starts()
    {
        var error = new StringWriter();
        // The environment comes in as a function, so the test sets the variable without touching
        // the real process. The message reuses the flag's wording with the variable's name in
        // front.
        int code = DesktopApp.Run([], new StringWriter(), error, key => key == "KORVAS_SERVER" ? "ftp://example.com" : null);
        Assert.Equal(2, code);
        Assert.Contains("KORVAS_SERVER: --server needs an http:// or https:// address", error.ToString());
    }

    [Fact]
    public void No_flags_run_windowed_until_quit_in_the_xdg_folders()
    {
        // Compared as a whole, so a parser default that differs from the one in DesktopOptions
        // fails here.
        var o = Assert.IsType<DesktopOptions>(Parse().Outcome.Options);
        Assert.Equal(new DesktopOptions(), o);
    }

    [Fact]
    public void Help_prints_usage_and_exits_0()
    {
        var (outcome, output, _) = Parse("--help");
        Assert.False(outcome.ShouldRun);
        // Help does not start the game either, so the exit code is what sets it apart from a usage
        // error.
        Assert.Equal(0, outcome.ExitCode);
        Assert.Contains("Usage:", output);
        foreach (var flag in new[] { "--data-dir", "--profile", "--server", "--session-server", "--windowed", "--fullscreen", "--frames", "--screenshot" })
            Assert.Contains(flag, output);
    }

    /// <summary>
    /// Each row holds a label that only names the case, a piece of the expected message, then the
    /// arguments. Rows add whatever other flags are needed for the intended check to be the one
    /// that fails: the bad camera height comes with --start, the bad session server with --server.
    /// Several sit just past a limit: the long profile has 33 characters where 32 are allowed, and
    /// the bench count is 0. The row with /etc/hostname needs a system where that file exists.
    /// </summary>
    [Theory]
    [InlineData("unknown flag", "Unrecognized", "--bogus")]
    [InlineData("stray argument", "Unrecognized", "title")]
    [InlineData("frames not a number", "--frames needs a whole number", "--frames", "abc")]
    [InlineData("frames zero", "--frames needs a whole number", "--frames", "0")]
    [InlineData("frames negative", "--frames needs a whole number", "--frames", "-2")]
    [InlineData("frames without value", "--frames", "--frames")]
    [InlineData("both window modes", "exclude each other", "--windowed", "--fullscreen")]
    [InlineData("screenshot not png", "must end in .png", "--screenshot", "shot.jpg")]
    [InlineData("screenshot in missing folder", "does not exist", "--screenshot", "/no/such/folder/shot.png")]
    [InlineData("screenshot is a folder", "is a folder", "--screenshot", FolderNamedPng)]
    [InlineData("audio out not wav", "must end in .wav", "--audio-out", "fight.mp3")]
    [InlineData("audio out in missing folder", "does not exist", "--audio-out", "/no/such/folder/fight.wav")]
    [InlineData("audio out with the render measure", "--audio-out and --bench-render exclude", "--bench-render", "10", "--audio-out", "fight.wav")]
    [InlineData("data dir is a file", "is a file", "--data-dir", "/etc/hostname")]
    [InlineData("bench count out of range", "--bench-render needs a whole number", "--bench-render", "0")]
    [InlineData("posed bench without a count", "--bench-posed needs --bench-render", "--bench-posed")]
    [InlineData("profile climbing out of its folder", "a name is 1 to 32", "--profile", "../bob")]
    [InlineData("profile with a slash", "a name is 1 to 32", "--profile", "a/b")]
    [InlineData("profile too long", "a name is 1 to 32", "--profile", "abcdefghijabcdefghijabcdefghijabc")]
    [InlineData("profile starting with a dash", "a name is 1 to 32", "--profile", "-x")]
    [InlineData("server not http", "needs an http:// or https:// address", "--server", "ftp://example.com")]
    [InlineData("server not an address", "needs an http:// or https:// address", "--server", "localhost")]
    [InlineData("server with a user", "address only", "--server", "http://me:pw@example.com")]
    [InlineData("session server without a port", "--session-server needs HOST:PORT", "--server", "http://example.com", "--session-server", "example.com")]
    [InlineData("session server port out of range", "--session-server needs HOST:PORT", "--server", "http://example.com", "--session-server", "example.com:70000")]
    [InlineData("unknown fight", "--fight needs fast, training, campaign or friend:ROOM", "--fight", "rating")]
    [InlineData("friend room too short", "a room name is 4 to 24", "--fight", "friend:AB")]
    [InlineData("friend room with a slash", "a room name is 4 to 24", "--fight", "friend:../OAKS")]
    [InlineData("session server alone", "--session-server needs --server", "--session-server", "example.com:5055")]
    [InlineData("unknown screen", "--screen needs one of", "--screen", "battle")]
    [InlineData("unknown quality", "--quality needs low, medium or high", "--quality", "ultra")]
    [InlineData("camera too low", "--camera-height needs a whole number from 15 to 40", "--start", "training", "--camera-height", "5")]
    [InlineData("camera height without a fight", "--camera-height needs --start", "--camera-height", "20")]
    [InlineData("bench view without a count", "--bench-view needs --bench-render", "--bench-view", "battle")]
    [InlineData("unknown bench view", "--bench-view needs one of", "--bench-render", "10", "--bench-view", "sky")]
    [InlineData("a value flag given twice", "expects a single argument", "--frames", "3", "--frames", "4")]
    [InlineData("a checked flag given twice", "expects a single argument", "--start", "training", "--map", "Road", "--map", "Road")]
    public void Bad_flags_print_the_reason_and_usage_and_exit_2(string _, string reason, params string[] args)
    {
        // A new folder for each case, so the folder named like a picture cannot collide with
        // another run; it is removed even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("korvas-cli-").FullName;
        try
        {
            // Swaps the marker for a real folder called x.png. Its name passes the check on the
            // ending, so the parser has to notice that it is a folder.
            var (outcome, output, error) = Parse(args.Select(a => a == FolderNamedPng ? Directory.CreateDirectory(Path.Combine(folder, "x.png")).FullName : a).ToArray());

            Assert.False(outcome.ShouldRun);
            Assert.Equal(2, outcome.ExitCode);
            // The reason and the usage go to the error stream alone, which keeps standard output
            // empty for scripts.
            Assert.Equal("", output);
            Assert.Contains(reason, error);
            Assert.Contains("Usage:", error);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Attribute arguments must be constants, but the folder's path is known only at run time. This
    /// text stands in the table and is replaced before parsing.
    /// </summary>
    private const string FolderNamedPng = "<a folder named x.png>";
}
