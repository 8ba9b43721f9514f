/*
 * Takes the desktop game from its arguments to an exit code. Run settles everything that needs no
 * window (options, server address, display, folders, log) and hands over to RunWindow inside a
 * catch that turns an exception into one line and a failed exit. RunWindow starts resolving the
 * servers in the background while the window opens, fills the loop with the layers of a single
 * mode, runs it, and then tears down in a set order. Layers are added in drawing order, so later
 * ones lie on top. The class keeps no state: locals captured by closures tie start-up, signals and
 * shut-down together.
 */
using Korvas.Desktop.Cli;
using Korvas.Desktop.Hosting;
using Korvas.Desktop.Startup;
using Korvas.Desktop.Input;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Platform;
using Korvas.Desktop.Rendering;
using Korvas.Desktop.Screens;
using Korvas.Desktop.Ui;
using Korvas.Engine;
using Korvas.Engine.Input;
using System.Runtime.InteropServices;
using Korvas.Game.Services;
using Korvas.Game.Ui.Screens;

namespace Korvas.Desktop;

/// <summary>Start-up and shut-down of the desktop game: command line, folders, log, window, world, loop.</summary>
public static class DesktopApp
{
    public const int Ok = 0;
    public const int Failed = 1;
    /// <summary>
    /// Used when the render measure is asked for without a frame count, because a measure needs an
    /// end.
    /// </summary>
    private const int BenchFrames = 600;
    /// <summary>
    /// Upper limit of the first frames left out of the summary; short runs leave out fewer.
    /// </summary>
    private const int WarmUpFrames = 60;

    /// <summary>
    /// Returns the process exit code. The checks run from cheapest to most lasting, and those
    /// before the log opens can report only to the error writer.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<string, string?> environment)
    {
        var parsed = DesktopCommandLine.Parse(args, output, error);
        // Options may be read only when ShouldRun is true; otherwise the parser has already
        // settled the exit code.
        if (!parsed.ShouldRun) return parsed.ExitCode;
        var options = parsed.Options!;

        // The command line wins over the variable, and an empty variable counts as unset.
        if (options.Server is null && environment("KORVAS_SERVER") is { Length: > 0 } fromEnvironment)
        {
            // Checked before the Uri is built, since its constructor throws on malformed text and
            // this part of the method lies outside the try.
            if (DesktopCommandLine.ServerProblem(fromEnvironment) is { } serverProblem)
            {
                error.WriteLine("KORVAS_SERVER: " + serverProblem);
                return DesktopCommandLine.UsageExitCode;
            }
            // The address is folded into the options, so later code reads one Server value
            // wherever it came from.
            options = options with { Server = new Uri(fromEnvironment) };
        }

        // Comes before the folders are created, so a run without a display leaves nothing on disk.
        if (DisplayProbe.Problem(environment) is { } noDisplay)
        {
            error.WriteLine(noDisplay);
            return DesktopCommandLine.UsageExitCode;
        }

        var paths = AppPaths.Resolve(options.DataDir, environment).ForProfile(options.Profile);
        if (paths.Create() is { } folderProblem)
        {
            error.WriteLine(folderProblem);
            // A folder the user named is a mistake in the command line; a default folder that
            // can't be made is a failure of the run.
            return options.DataDir is null ? Failed : DesktopCommandLine.UsageExitCode;
        }

        // Opened outside the try so the catch below can still write to it. By the time that catch
        // runs, the using locals of RunWindow have been disposed.
        using var log = new FileLog(paths.LogFile, error);
        try
        {
            return RunWindow(options, paths, log, output, error, environment);
        }
        catch (Exception e)
        {
            // The player gets one line; the log keeps the details.
            log.Record(LogLevel.Error, $"stopped by an error: {e}");
            error.WriteLine($"korvas stopped: {e.Message} (details in {log.Path})");
            return Failed;
        }
    }

    /// <summary>
    /// Other windows may still play on the servers this one hosts: the window hides and the servers
    /// run on until the last of them quits, so closing the first window never ends the others' fight.
    /// </summary>
    private static void KeepServingOthers(EmbeddedServers hosted, TextWriter output, ILogSink log, CancellationToken stop)
    {
        // This game's own links close a moment after it stops.
        for (int i = 0; i < 20 && hosted.Connected > 0; i++) Thread.Sleep(50);
        // The wait above lasts at most 20 x 50 ms, one second. Whatever is still connected then is
        // taken to be another game; with none left, the caller goes straight on to dispose the
        // servers.
        if (hosted.Connected == 0) return;
        Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        const string text = "other games on this machine play on the servers this one hosts: they run on until the last of them quits (Ctrl+C stops them now)";
        output.WriteLine(text);
        log.Write(LogLevel.Info, text);
        // Blocks the calling thread on purpose: returning would let the caller dispose the servers
        // under the other games. The token is the way out for a signal.
        hosted.ServeUntilAloneAsync(stop).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Gives back a function rather than a running task, so nothing is contacted until the caller
    /// invokes it with its own token. There are three cases: a fixed pair of addresses, a deployed
    /// backend that is asked, or discovery on this machine.
    /// </summary>
    private static Func<CancellationToken, Task<GameServers>> Resolver(DesktopOptions options, AppPaths paths, ILogSink log)
    {
        if (options.Server is { } server)
        {
            // A session server given on the command line serves every region; else the backend says which serves which.
            if (options.SessionServer is { } session)
                return _ => Task.FromResult(new GameServers(server, session.Host, session.Port, ServerRole.Deployed));
            return ct => DeployedServers.ResolveAsync(server, log, ct);
        }
        return Discovery(paths, log).ResolveAsync;
    }

    /// <summary>
    /// Each call builds a new object, but all of them work on the same data folder and lock file,
    /// which is what they share.
    /// </summary>
    private static ServerDiscovery Discovery(AppPaths paths, ILogSink log) => new(paths.Data, new ServerLockFile(paths.ServerLockFile), log);

    /// <summary>Servers started for a window that never opened stop again (and their lock goes).</summary>
    private static void StopEarly(Task<Hosting.GameServers>? servers, CancellationTokenSource stop)
    {
        // No task exists when the run was not heading for the menu.
        if (servers is null) return;
        stop.Cancel();
        try
        {
            // Result is read only after Wait returned true, as it would block without limit
            // otherwise. Waiting and disposing have 10 s each, so a failed window delays the exit
            // by 20 s at most. A cancelled or failed task makes Wait throw, which is swallowed
            // below because there is then no result to dispose.
            if (servers.Wait(TimeSpan.FromSeconds(10))) servers.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException) { }
    }

    /// <summary>
    /// Returns the exit code; exceptions it does not handle go to Run. Its using locals are
    /// disposed in reverse order, so the loop and the fonts go before the window they were made
    /// under. Keep that order when adding one.
    /// </summary>
    private static int RunWindow(DesktopOptions options, AppPaths paths, FileLog log, TextWriter output, TextWriter error, Func<string, string?> environment)
    {
        log.Write(LogLevel.Info, $"starting; config {paths.Config}, data {paths.Data}, state {paths.State}");
        // The game's servers come up (or are found) while the window opens: the menu needs both.
        bool toMenu = options.BenchRender is null && options.EditFile is null && options.Scene is null && options.Screen is null && options.Start is null;
        using var earlyStop = new CancellationTokenSource();
        Task<Hosting.GameServers>? earlyServers = null;
        if (toMenu)
        {
            var resolve = Resolver(options, paths, log);
            // Task.Run keeps even the synchronous beginning of the work off this thread, which is
            // about to open the window.
            earlyServers = Task.Run(() => resolve(earlyStop.Token));
        }
        using var window = new DesktopWindow();
        if (window.Open(options.WindowMode) is { } windowProblem)
        {
            log.Record(LogLevel.Error, windowProblem);
            error.WriteLine(windowProblem);
            // The servers may already be up or on their way, and no GameStartup exists yet to own
            // them, so they are stopped here.
            StopEarly(earlyServers, earlyStop);
            return Failed;
        }

        using var fonts = FontSet.Load();
        window.SetIcon(fonts.Display, TitleScreen.TitleColor);
        var platform = DesktopPlatform.Create(paths, log);
        var world = new World(new WorldOptions { Name = "desktop", Platform = platform, Log = log });
        // Shut while the map editor lies over the game, so its clicks never reach the menus below.
        var windowInput = new RaylibInputFeed();
        // The world and the editor and replay hosts get the gated feed, while the idle check
        // further down reads the raw one and so still notices input when the gate is shut.
        var gameInput = new GatedInputFeed(windowInput);
        world.AddSystem(new InputSystem(gameInput));
        // With a fixed step, 120 frames are 2 s of game however long they took to draw.
        using var loop = new DesktopLoop(world, window) { FixedFrameSeconds = options.FixedStep ? 1f / 60 : null };
        var context = new DesktopContext(loop, fonts, platform, paths, options, log);

        int? frames = options.Frames;
        BattleView? benchView = null;
        if (options.BenchRender is int figures)
        {
            // A frame count given on the command line is kept; only a missing one becomes the
            // default.
            frames ??= BenchFrames;
            benchView = new BattleView(RenderBench.Field(figures), options.Quality ?? Korvas.Game.Services.GraphicsQuality.High);
            loop.Add(benchView);
            loop.Add(new RenderBench(benchView, context.Fonts, figures, options.BenchPosed, options.BenchView));
            loop.TargetFps = 0;
        }
        var overlay = new FrameTimeOverlay(context.Fonts);
        StartupTimes? startupTimes = null;
        GameStartup? startup = null;
        Rendering.Battle.BattleWorldRenderer? battleView = null;
        Audio.DesktopSound? sound = null;
        // Also stores the new object in the outer variable, which is how the profile hook and the
        // final Dispose find it. Modes that don't call this leave it null and run without it.
        Audio.DesktopSound Sound(Korvas.Game.Services.GameSettingsStore? store) =>
            sound = new Audio.DesktopSound(world, log, environment, store, options.AudioOut);
        // Each branch of this chain tests benchView again, so the render measure wins over every
        // other mode. After that the first match decides: editor, replay, scene, screen, direct
        // fight, and the full game when none is set.
        if (benchView is null && options.EditFile is { } mapFile)
        {
            Game.Editor.MapEditor editor;
            // Caught here to give a usage exit code and a short message; other exceptions fall
            // through to the handler in Run.
            try { editor = Game.Editor.MapEditor.Open(mapFile, options.EditBlankId); }
            catch (Game.Content.MapContentException e)
            {
                error.WriteLine($"edit: {e.Message}");
                return DesktopCommandLine.UsageExitCode;
            }
            output.WriteLine(editor.Saved is null ? $"editing a new map: {mapFile}" : $"editing {mapFile}");
            // With a server the editor signs in as the game does there, to publish and load the castle layout.
            Editor.ServerCastle? castle = null;
            if (options.Server is { } server)
            {
                castle = new Editor.ServerCastle(server, paths.TokenFile(server), platform, log);
                loop.Add(castle);
            }
            var session = new Editor.EditorSession(editor, fonts, platform, log, castle);
            // Closing the editor only asks the loop to end, so the normal shut-down below still
            // runs.
            session.Closed += loop.RequestQuit;
            loop.Add(session);
        }
        else if (benchView is null && options.ReplayFile is { } replayFile)
        {
            Game.Replays.Replay replay;
            try { replay = Game.Replays.ReplayReader.ReadFile(replayFile); }
            catch (Game.Replays.ReplayException e)
            {
                error.WriteLine($"replay {replayFile}: {e.Message}");
                log.Record(LogLevel.Error, $"replay {replayFile}: {e.Message}");
                return Failed;
            }
            output.WriteLine($"watching {replayFile} ({Game.Replays.Replay.Clock(replay.DurationMs)})" + (replay.Notice is { } notice ? $": {notice}" : ""));
            var settings = new Korvas.Game.Services.GameSettingsStore(paths.Config, log);
            settings.Load();
            var viewer = new Rendering.Replay.ReplayViewerLayer(replay, fonts, Game.Content.MapCatalogue.LoadDefault(), options.Quality ?? settings.Current.Quality);
            viewer.Left += loop.RequestQuit;
            loop.Add(viewer);
        }
        else if (benchView is null && options.Scene is { } sceneName)
        {
            // Any name but the two listed opens the animations scene, so a new scene needs its own
            // case here.
            IDesktopLayer scene = sceneName switch
            {
                "arrows" => new TestScenes.ArrowsSceneLayer(loop, fonts, platform, log),
                "formations" => new TestScenes.FormationsSceneLayer(loop, fonts, platform, log),
                _ => new TestScenes.AnimationsSceneLayer(loop, fonts),
            };
            loop.Add(scene);
        }
        else if (benchView is null && options.Screen is { } screenName)
        {
            var settings = new Korvas.Game.Services.GameSettingsStore(paths.Config, log);
            settings.Load();
            loop.Add(Sound(settings));
            Korvas.Game.Ui.ScreenPreview.Open(world, screenName, settings);
            loop.Add(new InterfaceRenderer(world, fonts));
        }
        else if (benchView is null && options.Start is not null)
        {
            // Straight into a training fight on this machine: no servers, no menus, the battle and its interface.
            var training = new Rendering.Battle.TrainingFightStart(world, options.MapId, options.Autopilot, loop, fonts, options.Skirmish) { CameraHeight = options.CameraHeight };
            var settings = new Korvas.Game.Services.GameSettingsStore(paths.Config, log);
            settings.Load();
            loop.Add(Sound(settings));
            battleView = new Rendering.Battle.BattleWorldRenderer(world, fonts, settings: settings) { QualityOverride = options.Quality };
            loop.Add(battleView);
            loop.Add(new InterfaceRenderer(world, fonts));
            // Last, so the result it shows at the end lies over the battle.
            loop.Add(training);
            // The later states count as well, so the moment is still noted if the plan phase is
            // already over when it is checked.
            startupTimes = new StartupTimes(output, log, ("first frame", () => true),
                ("plan phase", () => training.State is Game.Match.MainGameManager.PlayState.PLAN or Game.Match.MainGameManager.PlayState.BattleTimer or Game.Match.MainGameManager.PlayState.BATTLE));
        }
        else if (benchView is null)
        {
            var settings = new Korvas.Game.Services.GameSettingsStore(paths.Config, log);
            settings.Load();
            // --fullscreen on the command line wins over the saved window mode.
            new WindowSettings(loop).Follow(settings, keepWindowMode: options.WindowMode == WindowMode.Fullscreen);
            loop.Add(Sound(settings));
            // The game's interface reaches the desktop's editor and replay viewer through these
            // registered interfaces; they are set before the start-up layer joins the loop.
            world.Singletons.Set<Korvas.Game.Ui.Screens.IMapEditorHost>(new Editor.GameMapEditorHost(world, gameInput, loop, fonts, platform, paths.Data));
            world.Singletons.Set<Korvas.Game.Ui.Screens.IReplayViewerHost>(new Rendering.Replay.GameReplayViewerHost(world, gameInput, loop, fonts, settings));
            var started = earlyServers ?? Task.Run(() => Resolver(options, paths, log)(earlyStop.Token));
            startup = new GameStartup(world, ct =>
            {
                // The work began under earlyStop's token before GameStartup existed, so a cancel
                // from GameStartup has to be passed on to that source.
                ct.Register(earlyStop.Cancel);
                return started;
            }, paths.TokenFile(options.Server), log, settings) {
                FightAtMenu = options.Fight,
                Autopilot = options.Autopilot,
                Discovery = options.Server is null ? Discovery(paths, log) : null,
                Replays = Game.Replays.ReplayFolder.InDataFolder(paths.Data),
            };
            // False while the menu controller does not exist yet. Both the start-up timing and the
            // idle check ask this.
            bool MenuOnTop() => world.Run(() => Korvas.Game.Ui.Screens.MetaUIController.Instance?.IsMenuOnTop == true);
            startupTimes = new StartupTimes(output, log, ("first frame", () => true), ("main menu", MenuOnTop));
            // A main menu nobody touches for a second only shows its picture: it need not be drawn 60 times a second.
            loop.Idle = () => windowInput.QuietPolls >= loop.TargetFps && MenuOnTop();
            loop.Add(startup);
            var status = new StartupScreen(context, startup);
            var menus = new InterfaceRenderer(world, fonts);
            // The battle draws under the interface, and nothing while the menus' camera is on.
            var battle = new Rendering.Battle.BattleWorldRenderer(world, fonts, settings: settings) { QualityOverride = options.Quality };
            // Kept in the outer variable too, for the profile hook and the closing summary line.
            battleView = battle;
            if (options.SkipTitle)
            {
                loop.Add(status);
                loop.Add(battle);
                loop.Add(menus);
            }
            else
            {
                var title = new TitleScreen(context);
                // Holds start-up back until the title is confirmed; the server task is already
                // running meanwhile.
                startup.Hold = true;
                title.Confirmed += () =>
                {
                    startup.Hold = false;
                    loop.Remove(title);
                    // Taken out and added again after the new layers, so the frame times stay on
                    // top of them.
                    loop.Remove(overlay);
                    loop.Add(status);
                    loop.Add(battle);
                    loop.Add(menus);
                    loop.Add(overlay);
                };
                loop.Add(title);
            }
        }

        loop.Add(overlay);
        loop.Add(new ScreenSaverGuard(platform.Screen));
        // Last, so a moment counts once every layer has drawn it.
        if (startupTimes is not null) loop.Add(startupTimes);
        // Only a run with a frame limit is measured. Without one, Measure stays null and the
        // summary at the end is skipped.
        if (frames is int budget)
        {
            loop.Measure = new FrameTimes(budget);
            loop.Profile = new FrameProfile(budget);
            if (benchView is not null) benchView.Profile = loop.Profile;
            if (battleView is not null) battleView.Profile = loop.Profile;
            if (sound is not null) sound.Profile = loop.Profile;
        }

        // Ctrl+C, a terminal closing or a stop from the system quit like Esc: the servers this
        // game hosts stop and the lock goes, instead of the process dying under them.
        using var stopServing = new CancellationTokenSource();
        // Registered after stopServing, so these are disposed before it and the handler can't
        // reach a disposed source.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitOnSignal);
        void QuitOnSignal(PosixSignalContext signal)
        {
            // Stops the default action, which would end the process before the clean-up below.
            signal.Cancel = true;
            log.Write(LogLevel.Info, $"{signal.Signal}: quitting");
            // A second signal stops servers kept up for other games.
            if (loop.QuitRequested) stopServing.Cancel();
            loop.RequestQuit();
        }

        string? failure;
        try
        {
            failure = loop.Run(frames, options.Screenshot);
        }
        finally
        {
            // In a finally, so the servers and the sound are also released when the loop throws.
            startupTimes?.Finish();
            // The game and the servers this process hosts stop before the world goes.
            if (startup is not null)
            {
                loop.Remove(startup);
                // Must come before KeepServingOthers, which waits for this game's own links to
                // close; while they stayed open, the game would count itself as another player.
                // Dispose comes last because the hosted servers have to live through that wait.
                startup.StopGame();
                if (startup.Hosted is { } hosted) KeepServingOthers(hosted, output, log, stopServing.Token);
                startup.Dispose();
            }
            sound?.Dispose();
        }
        if (loop.Measure is { } measure)
        {
            // Leaves out 60 frames or a quarter of the run, whichever is less: 600 frames skip 60,
            // 100 frames skip 25.
            var summary = measure.Summarise(skip: Math.Min(WarmUpFrames, measure.Count / 4));
            // Near figures are what remains of the posed ones: 500 drawn with 300 far and 50 tiny
            // gives 150 near. The screen size can still be read because the window closes only
            // when this method returns.
            var line = benchView is not null
                ? $"bench-render: {options.BenchRender} {(options.BenchPosed ? "posed" : "rigid")} figures, {benchView.LastTriangles} triangles, {options.BenchView} view, {benchView.LastFiguresDrawn} drawn{(options.BenchPosed ? $" ({benchView.Posed.Drawn - benchView.Posed.DrawnFar - benchView.Posed.DrawnTiny} near, {benchView.Posed.DrawnFar} far, {benchView.Posed.DrawnTiny} tiny)" : "")}, {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}, {summary}"
                : battleView is not null
                    ? $"frame time: {summary}; battle: up to {battleView.PeakSoldiers} soldiers drawn, {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}"
                    : $"frame time: {summary}";
            output.WriteLine(line);
            log.Write(LogLevel.Info, line);
            if (loop.Profile is { } profile)
            {
                // Skips the same number of frames as the summary, so both describe the same
                // stretch of the run.
                var report = profile.Report(skip: Math.Min(WarmUpFrames, measure.Count / 4));
                output.WriteLine(report);
                log.Write(LogLevel.Info, report);
            }
        }
        // Placed before the failure check, so the store is saved even when the loop ended with a
        // problem.
        platform.DeviceStore.Save();
        if (failure is not null)
        {
            log.Record(LogLevel.Error, failure);
            error.WriteLine(failure);
            return Failed;
        }
        log.Write(LogLevel.Info, $"quit after {loop.FrameCount} frames");
        return Ok;
    }
}
