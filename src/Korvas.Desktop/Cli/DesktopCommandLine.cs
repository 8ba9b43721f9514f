/*
 * Turns the argument list into a CommandLineOutcome: options to run with, or just an exit code
 * when help was printed or the input refused. Parse first takes off a leading "replay FILE" or
 * "edit MAP" and calls itself on the remaining flags. Otherwise it declares the options, lets
 * validators collect errors (first per option, then rules between options), and builds
 * DesktopOptions only when there are none. The small helpers serve both steps: the validators ask
 * them whether a text is good, and the building step uses them again to convert it, relying on
 * that earlier check. No state is kept between calls, but some checks look at the file system.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Korvas.Game.Match;

namespace Korvas.Desktop.Cli;

/// <summary>The game's command line: parsing, checks, help and usage errors (exit 2).</summary>
public static class DesktopCommandLine
{
    public const int UsageExitCode = 2;

    /// <summary>Upper bound for the render measure, far beyond any battle.</summary>
    public const int BenchLimit = 100_000;

    /// <summary>The test scenes <c>--scene</c> opens.</summary>
    public static readonly string[] SceneNames = ["arrows", "animations", "formations"];

    /// <summary>
    /// Options in the result are null whenever the caller should exit, and ExitCode then says with
    /// what. Help that was asked for goes to output; errors, and the help printed with them, go to
    /// error. Nothing is written when parsing succeeds.
    /// </summary>
    public static CommandLineOutcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // "replay FILE [flags]": the replay viewer on one file, with the window's usual flags after it.
        if (args.Count > 0 && args[0] == "replay")
        {
            // A second word starting with '-' is taken as a flag, so "replay --windowed" is
            // reported as a missing file instead of being opened under that name. Whether the file
            // exists is not looked at here.
            if (args.Count < 2 || args[1].StartsWith('-'))
            {
                error.WriteLine("error: replay needs a replay file (" + Korvas.Game.Replays.ReplayFormat.Extension + ")");
                return new CommandLineOutcome(null, UsageExitCode);
            }
            // The words after the file go through the ordinary parse, so they get the same checks
            // and messages as without "replay".
            var rest = Parse(args.Skip(2).ToList(), output, error);
            // No options means the inner parse has already printed help or errors; its outcome is
            // passed on unchanged, so "replay FILE --help" keeps the exit code of help.
            if (rest.Options is not { } o) return rest;
            // Flags that only go with --start or --bench-render, such as --map, --size or
            // --bench-view, need no test here: the inner parse refuses them when their main flag
            // is absent, and the main flag is refused here.
            if (o.Start is not null || o.Screen is not null || o.BenchRender is not null || o.Fight is not null || o.Scene is not null || o.SessionServer is not null)
            {
                error.WriteLine("error: replay takes only the window's flags (--data-dir, --profile, --windowed, --fullscreen, --frames, --fixed-step, --screenshot, --quality)");
                return new CommandLineOutcome(null, UsageExitCode);
            }
            // Copies the inner options, so the window flags are kept, and adds the file as a full
            // path resolved against the current directory.
            return new CommandLineOutcome(o with { ReplayFile = Path.GetFullPath(args[1]) }, 0);
        }

        // "edit MAP [flags]": the map editor on one map, with the window's usual flags after it.
        if (args.Count > 0 && args[0] == "edit")
        {
            if (args.Count < 2 || args[1].StartsWith('-'))
            {
                error.WriteLine("error: edit needs a map: a name (" + string.Join(", ", MapNames) + ") or a map file (.json)");
                return new CommandLineOutcome(null, UsageExitCode);
            }
            // The map is settled before the flags are parsed, so an unknown map is reported alone.
            // The blankId value is set only when the file does not exist yet and the editor has to
            // begin with an empty map of that id.
            if (EditTarget(args[1], Directory.GetCurrentDirectory(), out var blankId) is not { } file)
            {
                error.WriteLine($"error: edit {args[1]}: no such map or map file; the maps are {string.Join(", ", MapNames)}, and a new file must be named after one of them (e.g. {Korvas.Game.Editor.EditorMap.SnakeCase(MapNames[^1])}.json)");
                return new CommandLineOutcome(null, UsageExitCode);
            }
            var rest = Parse(args.Skip(2).ToList(), output, error);
            if (rest.Options is not { } o) return rest;
            // The same test as for replay. --server is left out of it on purpose, as the message
            // says, because the editor can publish to a backend.
            if (o.Start is not null || o.Screen is not null || o.BenchRender is not null || o.Fight is not null || o.Scene is not null || o.SessionServer is not null)
            {
                error.WriteLine("error: edit takes only the window's flags (--data-dir, --profile, --windowed, --fullscreen, --frames, --fixed-step, --screenshot) and --server URL (to publish the castle layout)");
                return new CommandLineOutcome(null, UsageExitCode);
            }
            return new CommandLineOutcome(o with { EditFile = file, EditBlankId = blankId }, 0);
        }

        // The option objects declared from here on are also the keys by which values are read back
        // later, from r in the validators and from result at the end. Validators and custom
        // parsers do not run at declaration but as part of root.Parse below.
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Keep config, data and state in DIR instead of the XDG folders",
            HelpName = "DIR",
        };
        var windowed = new Option<bool>("--windowed") { Description = "Open in a window (default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open full screen (F11 toggles)" };
        // The type is int? so that a flag not given reads as null and stays distinct from any
        // number. Count does the parsing and the range check in one step, which is why the numeric
        // options have no validator.
        var frames = new Option<int?>("--frames")
        {
            Description = "Run N frames, then exit with 0",
            HelpName = "N",
            CustomParser = r => Count(r, "--frames", 1, int.MaxValue),
        };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Each frame advances the game by 1/60 s however long it took (with --frames: the same run on any machine)" };
        var benchRender = new Option<int?>("--bench-render")
        {
            Description = "Measure drawing N soldiers: print frame times and exit",
            HelpName = "N",
            CustomParser = r => Count(r, "--bench-render", 1, BenchLimit),
        };
        var benchPosed = new Option<bool>("--bench-posed") { Description = "With --bench-render: soldiers play their animation clips (skinned on the GPU)" };
        var benchView = new Option<string>("--bench-view")
        {
            Description = "With --bench-render: seen from " + string.Join(", ", Korvas.Desktop.Rendering.RenderBench.Views) + " (default field: the whole field)",
            HelpName = "VIEW",
        };
        // A validator runs for an option that was given, so leaving the flag out raises no error
        // here; the default view is filled in when the options are built.
        benchView.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            if (value is null || !Korvas.Desktop.Rendering.RenderBench.Views.Contains(value))
                r.AddError($"--bench-view needs one of {string.Join(", ", Korvas.Desktop.Rendering.RenderBench.Views)}, not '{value}'");
        });
        var quality = new Option<string>("--quality")
        {
            Description = "Draw the battle at this graphics quality instead of the saved one: low, medium or high",
            HelpName = "QUALITY",
        };
        quality.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            // QualityOf ignores case, so "High" passes. It is called again when the options are
            // built, and there null means the flag was not given.
            if (QualityOf(value) is null) r.AddError($"--quality needs low, medium or high, not '{value}'");
        });
        var cameraHeight = new Option<int?>("--camera-height")
        {
            Description = "With --start: the battle camera keeps this height in metres (15 to 40, within the map's limits)",
            HelpName = "METRES",
            CustomParser = r => Count(r, "--camera-height", 15, 40),
        };
        var screen = new Option<string>("--screen")
        {
            Description = "Open one screen with sample data: " + string.Join(", ", Korvas.Game.Ui.ScreenPreview.Names),
            HelpName = "NAME",
        };
        screen.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            if (value is null || !Korvas.Game.Ui.ScreenPreview.Names.Contains(value))
                r.AddError($"--screen needs one of {string.Join(", ", Korvas.Game.Ui.ScreenPreview.Names)}, not '{value}'");
        });
        // Has no validator of its own: its value decides which other flags are allowed, so it is
        // checked with them in the root validator. The same goes for --map, --fraction, --enemy
        // and --bot.
        var start = new Option<string>("--start")
        {
            Description = "Open straight into a fight: training (a fight against the bot) or skirmish (the bot with --size, --fraction, --enemy, --bot)",
            HelpName = "KIND",
        };
        var map = new Option<string>("--map")
        {
            Description = "With --start: the map (" + string.Join(", ", MapNames) + ")",
            HelpName = "NAME",
        };
        var scene = new Option<string>("--scene")
        {
            Description = "Open a test scene: " + string.Join(", ", SceneNames),
            HelpName = "NAME",
        };
        scene.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            // Compared exactly, so "Arrows" is refused, unlike map, fraction and quality names,
            // which are taken in any case.
            if (value is null || !SceneNames.Contains(value))
                r.AddError($"--scene needs one of {string.Join(", ", SceneNames)}, not '{value}'");
        });
        var autopilot = new Option<bool>("--autopilot") { Description = "With --start or --fight: a bot readies and commands your side, so the fight plays itself" };
        var screenshot = new Option<string>("--screenshot")
        {
            Description = "Save the last frame drawn as a PNG file",
            HelpName = "FILE",
        };

        var profile = new Option<string>("--profile")
        {
            Description = "Play as the player NAME: own settings, sign-in and log (letters, digits, '-', '_'; up to 32)",
            HelpName = "NAME",
        };
        var server = new Option<string>("--server")
        {
            Description = "Use the backend at URL instead of hosting one (env KORVAS_SERVER)",
            HelpName = "URL",
        };
        var sessionServer = new Option<string>("--session-server")
        {
            Description = "With --server: the session server HOST:PORT (default: the backend's host, UDP port " + DesktopOptions.DefaultSessionPort + ")",
            HelpName = "HOST:PORT",
        };
        var fight = new Option<string>("--fight")
        {
            Description = "Once at the main menu, start a fight as its button would: fast, training, campaign (the active mission) or friend:ROOM",
            HelpName = "KIND",
        };
        fight.Validators.Add(r =>
        {
            if (FightProblem(r.GetValueOrDefault<string>()) is { } problem) r.AddError(problem);
        });
        var audioOut = new Option<string>("--audio-out")
        {
            Description = "Write the run's sound (the mix, 48 kHz stereo) to a WAV file instead of the sound device",
            HelpName = "FILE.wav",
        };
        audioOut.Validators.Add(r =>
        {
            if (OutputFileProblem("--audio-out", r.GetValueOrDefault<string>(), ".wav") is { } problem) r.AddError(problem);
        });
        var size = new Option<int?>("--size")
        {
            Description = $"With --start skirmish: flags per side, {Korvas.Game.Match.SkirmishSetup.MinSize} to {Korvas.Game.Match.SkirmishSetup.MaxSize} (default {Korvas.Game.Match.SkirmishSetup.Default.Size})",
            HelpName = "N",
            CustomParser = r => Count(r, "--size", Korvas.Game.Match.SkirmishSetup.MinSize, Korvas.Game.Match.SkirmishSetup.MaxSize),
        };
        var fraction = new Option<string>("--fraction") { Description = "With --start skirmish: your fraction (rome, sparta, barbarians)", HelpName = "F" };
        var enemy = new Option<string>("--enemy") { Description = "With --start skirmish: the bot's fraction (rome, sparta, barbarians)", HelpName = "F" };
        var bot = new Option<string>("--bot") { Description = "With --start skirmish: the bot's strength (easy, normal, hard)", HelpName = "STRENGTH" };
        var skipTitle = new Option<bool>("--skip-title") { Description = "Go straight past the title screen to start-up" };
        profile.Validators.Add(r =>
        {
            if (ProfileProblem(r.GetValueOrDefault<string>()) is { } problem) r.AddError(problem);
        });
        server.Validators.Add(r =>
        {
            if (ServerProblem(r.GetValueOrDefault<string>()) is { } problem) r.AddError(problem);
        });
        sessionServer.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            // The same function makes the final value, so a text that passes here cannot come out
            // as null later.
            if (ParseHostPort(value) is null) r.AddError($"--session-server needs HOST:PORT with a port from 1 to 65535, not '{value}'");
        });
        screenshot.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            if (ScreenshotProblem(value) is { } problem) r.AddError(problem);
        });
        dataDir.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            // Only a blank name or an existing file is refused; a folder that does not exist yet
            // is accepted.
            if (string.IsNullOrWhiteSpace(value)) r.AddError("--data-dir needs a folder");
            else if (File.Exists(value)) r.AddError($"--data-dir {value} is a file, not a folder");
        });

        // An option has to be listed here to be recognised: one that is declared above but missing
        // from this list would be reported as an unknown argument.
        var root = new RootCommand("Korvas: a real-time tactics game of squads.")
        {
            dataDir, profile, server, sessionServer, fight, skipTitle, windowed, fullscreen, frames, fixedStep, screenshot, benchRender, benchPosed, benchView, quality, cameraHeight, screen, start, map, autopilot, scene, audioOut, size, fraction, enemy, bot,
        };
        // Holds the rules that need more than one option. Apart from the early return, each test
        // adds its error and goes on, so the user sees all the conflicts in one run.
        root.Validators.Add(r =>
        {
            // An option given twice has its own error already; reading its value would throw.
            if (r.Children.Any(c => c is OptionResult { Tokens.Count: > 1 } o && o.Option.Arity.MaximumNumberOfValues == 1)) return;
            if (r.GetValue(windowed) && r.GetValue(fullscreen)) r.AddError("--windowed and --fullscreen exclude each other");
            if (r.GetValue(benchPosed) && r.GetValue(benchRender) is null) r.AddError("--bench-posed needs --bench-render N");
            // Null when --start is absent; the rules below use it to tell no fight, training and
            // skirmish apart.
            var kind = r.GetValue(start);
            if (kind is not null && kind is not ("training" or "skirmish")) r.AddError($"--start {kind}: the fights that start from the command line are 'training' and 'skirmish'");
            if (kind is null && r.GetValue(map) is not null) r.AddError("--map needs --start training or --start skirmish");
            // GetResult asks only whether the option appeared, whatever its value, so one loop
            // covers both int and string options. "--start training --size 5" gives "--size needs
            // --start skirmish".
            if (kind != "skirmish")
                foreach (var o in new Option[] { size, fraction, enemy, bot })
                    if (r.GetResult(o) is not null) r.AddError($"{o.Name} needs --start skirmish");
            // This check, with the two after it, is what lets SkirmishOf unwrap the converted
            // values without testing them for null.
            if (r.GetValue(fraction) is { } fr && FractionOf(fr) is null) r.AddError($"--fraction needs rome, sparta or barbarians, not '{fr}'");
            if (r.GetValue(enemy) is { } en && FractionOf(en) is null) r.AddError($"--enemy needs rome, sparta or barbarians, not '{en}'");
            if (r.GetValue(bot) is { } b && BotOf(b) is null) r.AddError($"--bot needs easy, normal or hard, not '{b}'");
            // Either way of starting a fight will do, since the bot needs a side to command.
            if (kind is null && r.GetValue(autopilot) && r.GetValue(fight) is null) r.AddError("--autopilot needs --start training or --fight KIND");
            if (r.GetValue(map) is { } name && MapId(name) is null) r.AddError($"--map {name}: no such map; the maps are {string.Join(", ", MapNames)}");
            if (kind is not null && r.GetValue(benchRender) is not null) r.AddError("--start and --bench-render exclude each other");
            if (r.GetValue(benchView) is not null && r.GetValue(benchRender) is null) r.AddError("--bench-view needs --bench-render N");
            if (r.GetResult(cameraHeight) is not null && r.GetResult(start) is null) r.AddError("--camera-height needs --start training");
            if (r.GetValue(sessionServer) is not null && r.GetValue(server) is null) r.AddError("--session-server needs --server URL");
            if (r.GetValue(audioOut) is not null && r.GetValue(benchRender) is not null) r.AddError("--audio-out and --bench-render exclude each other (the render measure plays no sound)");
            // A scene, a fight, a single screen and the render measure each decide what is opened,
            // so --scene is refused beside any of the others.
            if (r.GetValue(scene) is not null && (kind is not null || r.GetValue(screen) is not null || r.GetValue(benchRender) is not null || r.GetValue(fight) is not null))
                r.AddError("--scene excludes --start, --screen, --fight and --bench-render");
        });

        var result = root.Parse(args);
        // Parse collects errors instead of throwing, so they are all printed, one per line. The
        // help text is then produced by parsing "--help" afresh and sending its output to the
        // error writer, which leaves normal output empty for scripts.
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
            // Options stay null although the command succeeded, so the caller exits with the
            // action's code instead of opening the game.
            return new CommandLineOutcome(null, code);
        }

        var shot = result.GetValue(screenshot);
        // From here on the values have passed the validators, so new Uri and the conversions below
        // are not expected to fail. File and folder names become full paths against the current
        // directory, so a later change of directory does not move them. WindowMode is taken from
        // --fullscreen alone: --windowed is the default and matters only for the conflict check
        // above. Server is null when the flag is absent; the environment variable named in its
        // help is not read here.
        var options = new DesktopOptions
        {
            DataDir = result.GetValue(dataDir) is { } d ? Path.GetFullPath(d) : null,
            WindowMode = result.GetValue(fullscreen) ? WindowMode.Fullscreen : WindowMode.Windowed,
            Frames = result.GetValue(frames),
            FixedStep = result.GetValue(fixedStep),
            Screenshot = shot is null ? null : Path.GetFullPath(shot),
            BenchRender = result.GetValue(benchRender),
            BenchPosed = result.GetValue(benchPosed),
            BenchView = result.GetValue(benchView) ?? Korvas.Desktop.Rendering.RenderBench.Views[0],
            Quality = QualityOf(result.GetValue(quality)),
            CameraHeight = result.GetValue(cameraHeight),
            Profile = result.GetValue(profile),
            Server = result.GetValue(server) is { } url ? new Uri(url) : null,
            SessionServer = ParseHostPort(result.GetValue(sessionServer)),
            SkipTitle = result.GetValue(skipTitle),
            Fight = result.GetValue(fight) is { } f ? NormaliseFight(f) : null,
            Screen = result.GetValue(screen),
            Start = result.GetValue(start),
            MapId = result.GetValue(map) is { } mapName ? MapId(mapName) : null,
            Autopilot = result.GetValue(autopilot),
            Skirmish = result.GetValue(start) == "skirmish" ? SkirmishOf(result.GetValue(map) is { } m ? MapId(m) : null, result.GetValue(size), result.GetValue(fraction), result.GetValue(enemy), result.GetValue(bot)) : null,
            Scene = result.GetValue(scene),
            AudioOut = result.GetValue(audioOut) is { } wav ? Path.GetFullPath(wav) : null,
        };
        return new CommandLineOutcome(options, 0);
    }

    /// <summary>
    /// A null argument means the flag was not given, and that field comes from
    /// SkirmishSetup.Default. With only "--enemy sparta", the enemy is Sparta and map, size, own
    /// fraction and bot strength stay at their defaults. A text that is not null must already be a
    /// known word, as the root validator ensures; otherwise .Value would throw.
    /// </summary>
    private static Korvas.Game.Match.SkirmishSetup SkirmishOf(int? map, int? size, string? fraction, string? enemy, string? bot)
    {
        var d = Korvas.Game.Match.SkirmishSetup.Default;
        return new Korvas.Game.Match.SkirmishSetup(map ?? d.MapId, size ?? d.Size, fraction is null ? d.Fraction : FractionOf(fraction)!.Value,
            enemy is null ? d.EnemyFraction : FractionOf(enemy)!.Value, bot is null ? d.Bot : BotOf(bot)!.Value);
    }

    /// <summary>A fraction by its command-line word (any case), or null.</summary>
    public static Korvas.Game.Content.FightData.Fraction? FractionOf(string text)
    {
        // The accepted words come from the FractionTexts table, so a fraction added there is
        // understood here without a change, though the help and error texts above spell the words
        // out by hand.
        foreach (var (f, word) in Korvas.Game.Match.SkirmishSetup.FractionTexts)
            if (string.Equals(word, text, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    /// <summary>A bot strength by its word (any case), or null.</summary>
    public static Korvas.Game.Match.BotStrength? BotOf(string text)
    {
        foreach (var (b, word) in Korvas.Game.Match.SkirmishSetup.BotTexts)
            if (string.Equals(word, text, StringComparison.OrdinalIgnoreCase)) return b;
        return null;
    }

    /// <summary>The maps by their code names, as <c>--map</c> takes them (any case).</summary>
    public static readonly string[] MapNames = Enum.GetNames<Korvas.Game.Match.LevelManager.Map>();

    /// <summary>The map id of a code name or a shown name ("Old Castle", "Thermopylae"), any case; null for none.</summary>
    public static int? MapId(string name)
    {
        // Goes through the enum values and returns the first whose code name or shown name
        // matches; the id is the enum's numeric value.
        foreach (var map in Enum.GetValues<Korvas.Game.Match.LevelManager.Map>())
        {
            int id = (int)map;
            if (string.Equals(map.ToString(), name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Korvas.Game.Match.LevelManager.MapNameByID(id), name, StringComparison.OrdinalIgnoreCase)) return id;
        }
        return null;
    }

    /// <summary>
    /// The file <c>edit MAP</c> works on: a map file as given, or a map's file by its name, in the
    /// checkout's content/maps when run from one (so the edit lands in the sources), else beside the
    /// executable. A file not there yet must be named after a shipped map: it starts blank with that id.
    /// </summary>
    public static string? EditTarget(string map, string workingDirectory, out int? blankId)
    {
        // Stays null on every path except the last successful one, so a caller can read it as
        // "start blank".
        blankId = null;
        string file;
        // The ending decides how the word is read: with .json it is a path, resolved against
        // workingDirectory and not tried as a map name; without it, it must be a known map.
        if (map.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) file = Path.GetFullPath(map, workingDirectory);
        else if (MapId(map) is int id)
        {
            // Enum.GetNames is ordered by value, so an id works as an index into MapNames only
            // while the Map values run from 0 without gaps. The loop below depends on the same
            // rule when it hands back its index as the id.
            string name = Korvas.Game.Editor.EditorMap.SnakeCase(MapNames[id]) + ".json";
            string checkout = Path.Combine(workingDirectory, "content", "maps");
            file = Path.Combine(Directory.Exists(checkout) ? checkout : Korvas.Game.Content.MapCatalogue.DefaultDirectory, name);
        }
        else return null;
        // An existing file is taken whatever its name; the name rule below is only for new ones.
        // From /work, "maps/foo.json" gives /work/maps/foo.json if that is there, and otherwise
        // null unless foo is the snake-case name of a map.
        if (File.Exists(file)) return file;
        // A folder with this name cannot be opened or created as a map file, so it counts as no
        // target.
        if (Directory.Exists(file)) return null;
        string stem = Path.GetFileNameWithoutExtension(file);
        // The id of a new map can only come from its file name, so the stem must equal a map's
        // snake-case name exactly, case included. The folder must exist too, because nothing is
        // created here.
        for (int i = 0; i < MapNames.Length; i++)
            if (Korvas.Game.Editor.EditorMap.SnakeCase(MapNames[i]) == stem && Directory.Exists(Path.GetDirectoryName(file)))
            {
                blankId = i;
                return file;
            }
        return null;
    }

    /// <summary>
    /// A null text matches no name and gives null, so an absent flag and an unknown word look
    /// alike; the validator on --quality has already refused the unknown word.
    /// </summary>
    private static Korvas.Game.Services.GraphicsQuality? QualityOf(string? text)
    {
        foreach (var (q, name) in Korvas.Game.Services.GameSettings.QualityTexts)
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return q;
        return null;
    }

    /// <summary>
    /// Custom parser for the whole-number options: returns the number, or adds an error to r and
    /// returns null. Both bounds are inclusive.
    /// </summary>
    private static int? Count(ArgumentResult r, string flag, int min, int max)
    {
        // With no token the text is empty, which fails to parse and ends in the error below.
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // NumberStyles.None takes digits only, so signs, spaces and separators such as in "+5" or
        // "1,000" are refused, and a number too large for int fails in the same way instead of
        // wrapping round.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        // An upper bound of int.MaxValue is treated as no bound and kept out of the message:
        // "--frames 0" is told "at least 1", while "--camera-height 41" is told "from 15 to 40".
        r.AddError(max == int.MaxValue
            ? $"{flag} needs a whole number of at least {min}, not '{text}'"
            : $"{flag} needs a whole number from {min} to {max}, not '{text}'");
        return null;
    }

    /// <summary>A profile name becomes a folder name, so only a plain name is taken.</summary>
    public static string? ProfileProblem(string? value)
    {
        // The empty case has to come first, because the next test reads value[0].
        if (string.IsNullOrEmpty(value)) return "--profile needs a name";
        // Only ASCII letters, digits, '-' and '_' pass, so separators and dots are out and names
        // like "a/b" or ".." cannot lead outside the profiles folder that AppPaths.ForProfile
        // builds. A leading '-' or '_' is refused as well.
        if (value.Length > 32 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') || value[0] is '-' or '_')
            return $"--profile '{value}': a name is 1 to 32 letters, digits, '-' or '_', starting with a letter or digit";
        return null;
    }

    /// <summary>
    /// Returns the error text, or null when the value is good, as the other methods ending in
    /// Problem do. The kinds and the "friend:" prefix must be in lower case.
    /// </summary>
    public static string? FightProblem(string? value)
    {
        if (value is "fast" or "training" or "campaign") return null;
        if (value is not null && value.StartsWith("friend:", StringComparison.Ordinal))
        {
            // Trimmed before it is measured, so spaces at the ends do not count towards the 4 to
            // 24 characters: "friend: abc " holds three and is refused.
            var room = value["friend:".Length..].Trim();
            if (room.Length is >= 4 and <= 24 && room.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_')) return null;
            return $"--fight {value}: a room name is 4 to 24 letters, digits, spaces, '-' or '_'";
        }
        return $"--fight needs fast, training, campaign or friend:ROOM, not '{value}'";
    }

    /// <summary>
    /// Trims just as FightProblem does, so the room that was checked is the room that is used, and
    /// puts it in upper case so that players who type it differently get the same name. "friend:
    /// red hall " becomes "friend:RED HALL"; the other kinds are returned as they are.
    /// </summary>
    private static string NormaliseFight(string value) =>
        value.StartsWith("friend:", StringComparison.Ordinal) ? "friend:" + value["friend:".Length..].Trim().ToUpperInvariant() : value;

    public static string? ServerProblem(string? value)
    {
        // The scheme has to be tested as well as the parse, because other absolute addresses parse
        // too; on Unix even a plain path such as "/srv" is read as a file address. A null value
        // fails the parse and gets the same message.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
            return $"--server needs an http:// or https:// address, not '{value}'";
        // A path after the host is allowed; only a user, a query or a fragment is turned away.
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            return $"--server {value}: give the server's address only (no user, query or fragment)";
        return null;
    }

    /// <summary>HOST:PORT (an IPv6 host in brackets); null when it is not one.</summary>
    public static DnsEndPointText? ParseHostPort(string? value)
    {
        // Null is also what an absent flag gives when the options are built, so it simply stays
        // null.
        if (string.IsNullOrWhiteSpace(value)) return null;
        // The last colon is the one before the port, since an IPv6 host has colons of its own:
        // "[::1]:7000" splits into host "::1", with its brackets taken off, and port 7000.
        int colon = value.LastIndexOf(':');
        // Refuses a text with no colon, with nothing before it (":7000") or with nothing after it
        // ("host:").
        if (colon <= 0 || colon == value.Length - 1) return null;
        var host = value[..colon].Trim('[', ']');
        if (host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown) return null;
        // Digits only, as in Count. Port 0 and anything over 65535 are refused, and a number that
        // overflows int fails the parse.
        if (!int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return null;
        return new DnsEndPointText(host, port);
    }

    private static string? ScreenshotProblem(string? value) => OutputFileProblem("--screenshot", value, ".png");

    /// <summary>
    /// Shared by --screenshot and --audio-out; returns the error text or null. It only looks and
    /// creates nothing, and an existing file of that name is accepted. Checking now means a
    /// mistyped folder is reported before the run instead of when the file is due to be written.
    /// </summary>
    private static string? OutputFileProblem(string flag, string? value, string extension)
    {
        if (string.IsNullOrWhiteSpace(value)) return $"{flag} needs a file name";
        if (!value.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) return $"{flag} {value}: the file name must end in {extension}";
        string full;
        // A name the platform cannot turn into a path, such as one containing a null character,
        // throws here; the exception's message becomes a usage error instead of ending the
        // program.
        try { full = Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{flag} {value}: {e.Message}";
        }
        // A folder can carry the right ending too, for example one called "shots.png", so the
        // ending test alone is not enough.
        if (Directory.Exists(full)) return $"{flag} {value} is a folder";
        var dir = Path.GetDirectoryName(full);
        if (dir is not null && !Directory.Exists(dir)) return $"{flag} {value}: folder {dir} does not exist";
        return null;
    }
}
