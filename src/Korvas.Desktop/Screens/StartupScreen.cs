using System.Globalization;
using Korvas.Desktop.Hosting;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Startup;
using Korvas.Desktop.Ui;
using Korvas.Game.App;
using Korvas.Game.Data;
using Korvas.Game.Match;
using Korvas.Game.Screens;
using Raylib_cs;

namespace Korvas.Desktop.Screens;

/// <summary>
/// Where start-up stands: the servers coming up, then each stage of the start-up sequence, its
/// errors with a retry, and once the player is in, who he is and the fight he is in. Until the
/// menus take its place it also offers the fights by key (F fast fight, T training).
/// </summary>
public sealed class StartupScreen : IDesktopLayer
{
    private static readonly Color Back = new(18, 20, 30, 255);
    private static readonly Color Panel = new(30, 33, 48, 235);
    private static readonly Color Parchment = new(233, 220, 192, 255);
    private static readonly Color Gold = new(243, 213, 138, 255);
    private static readonly Color Error = new(232, 110, 96, 255);

    private readonly DesktopContext context;
    private readonly GameStartup startup;
    private double time;

    public StartupScreen(DesktopContext context, GameStartup startup)
    {
        this.context = context;
        this.startup = startup;
    }

    /// <summary>The line a player reads now; tests and the log use it too.</summary>
    public string Headline { get; private set; } = "";

    public void Update(in FrameInfo frame)
    {
        time = frame.Time;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) context.Loop.RequestQuit();
        var game = startup.Game;
        if (game is null) return;
        var launcher = game.Launcher;
        if ((launcher.ConnectionErrorVisible || launcher.Stage >= AppLauncher.StartupStage.NoConnection) && Raylib.IsKeyPressed(KeyboardKey.Enter))
            context.World.Run(launcher.Retry);
        if (launcher.IsRunning && context.World.Run(() => MainGameManager.instance) is null)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F)) context.World.Run(() => _ = game.Fights.StartFastFight());
            else if (Raylib.IsKeyPressed(KeyboardKey.T)) context.World.Run(() => _ = game.Fights.StartSinglePlayerFight(fromMainView: true));
        }
    }

    public void Draw(in FrameInfo frame)
    {
        float w = frame.Width, h = frame.Height;
        Raylib.DrawRectangleGradientV(0, 0, (int)w + 1, (int)h + 1, Back, new Color(44, 30, 52, 255));
        float title = MathF.Min(h * 0.12f, w * 0.09f);
        TextDraw.Centred(context.Fonts.Display, "KORVAS", w / 2, h * 0.08f, title, title * 0.08f, Gold);

        var lines = Lines(out var headlineColor);
        Headline = lines[0];
        float panelW = MathF.Min(w * 0.8f, 900), panelH = h * 0.46f;
        var panel = new Rectangle((w - panelW) / 2, h * 0.30f, panelW, panelH);
        Raylib.DrawRectangleRounded(panel, 0.06f, 8, Panel);
        float big = MathF.Max(20, h * 0.045f), small = MathF.Max(15, h * 0.028f);
        float y = panel.Y + h * 0.04f;
        string dots = new('.', (int)(time * 2) % 4);
        TextDraw.Centred(context.Fonts.Heading, lines[0] + (Busy() ? dots : ""), w / 2, y, big, 1, headlineColor);
        y += big * 1.6f;
        for (int i = 1; i < lines.Count; i++)
        {
            TextDraw.Centred(context.Fonts.Body, lines[i], w / 2, y, small, 1, Parchment);
            y += small * 1.45f;
        }

        if (startup.Game is { } game && context.World.Run(() => InGameMessagesHelper.Of(context.World).Current) is { } toast)
            TextDraw.Centred(context.Fonts.Body, toast.Text, w / 2, panel.Y + panelH + h * 0.03f, small, 1, Gold);
        float foot = MathF.Max(14, h * 0.024f);
        TextDraw.Left(context.Fonts.Body, "Esc quit · F11 full screen", h * 0.025f, h - foot - h * 0.02f, foot, 1, Raylib.Fade(Parchment, 0.55f));
        if (startup.Servers is { } servers)
            TextDraw.Right(context.Fonts.Body, ServersText(servers), w - h * 0.025f, h - foot - h * 0.02f, foot, 1, Raylib.Fade(Parchment, 0.55f));
    }

    private bool Busy() => startup.Failure is null && (startup.Game is null || startup.Game.Launcher.Stage < AppLauncher.StartupStage.Running);

    private static string ServersText(GameServers s) => s.Role switch
    {
        ServerRole.Hosting => $"hosting the servers · backend {s.Backend.Authority} · udp {s.SessionPort}",
        ServerRole.Joined => $"on this machine's servers · backend {s.Backend.Authority} · udp {s.SessionPort}",
        _ => $"server {s.Backend.Authority} · udp {s.SessionHost}:{s.SessionPort}",
    };

    private List<string> Lines(out Color color)
    {
        color = Parchment;
        if (startup.Failure is { } failure)
        {
            color = Error;
            return ["The servers could not be started", failure, "The log has the details. Esc quits."];
        }
        if (startup.Game is not { } game)
            return [context.Options.Server is null ? "Starting the servers" : "Looking for the server", "The game opens as soon as they answer."];

        var world = context.World;
        return world.Run(() =>
        {
            var launcher = game.Launcher;
            var c = Parchment;
            List<string> lines;
            switch (launcher.Stage)
            {
                case AppLauncher.StartupStage.Running:
                    lines = RunningLines(game);
                    break;
                case AppLauncher.StartupStage.NoConnection:
                case AppLauncher.StartupStage.BackendUnavailable:
                case AppLauncher.StartupStage.SignInFailed:
                case AppLauncher.StartupStage.ReadFailed:
                    c = Error;
                    lines = [StageText(launcher.Stage), launcher.Description, "Enter tries again."];
                    break;
                default:
                    lines = [StageText(launcher.Stage), launcher.Description];
                    break;
            }
            return (lines, c);
        }) switch { var (l, c) => Set(out color, c, l) };
    }

    private static List<string> Set(out Color color, Color c, List<string> lines)
    {
        color = c;
        return lines;
    }

    private static List<string> RunningLines(DesktopGame game)
    {
        var data = PlayerData.Instance;
        var gold = PlayerGold.Instance;
        var lines = new List<string>
        {
            data is null ? "Signed in" : $"{data.PlayerName}",
            $"level {data?.PlayerLevel ?? 1} · {PlayerGold.GoldValueFormatted(gold?.CurrentGold ?? 0)} gold · army colour {data?.SoldierColor.ToString() ?? ""}",
        };
        var manager = MainGameManager.instance;
        if (manager is null)
        {
            lines.Add("F  fast fight against another player    T  training against the bot");
            return lines;
        }
        int players = PlayerManager.Instance?.allPlayers.Count ?? 0;
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"fight: {MainGameManager.CurrentPlayState} · {players} player{(players == 1 ? "" : "s")} in the room"));
        if (MainGameManager.CurrentPlayState == MainGameManager.PlayState.END)
            lines.Add(manager.winnerPlayerID == game.World.Singletons.Get<PlayerManager>()?.LocalPlayer?.playerID ? "You won" : "You lost");
        return lines;
    }

    private static string StageText(AppLauncher.StartupStage stage) => stage switch
    {
        AppLauncher.StartupStage.Idle => "Starting",
        AppLauncher.StartupStage.CheckingConnection => "Checking the connection",
        AppLauncher.StartupStage.InitialisingBackend => "Connecting to the backend",
        AppLauncher.StartupStage.SigningIn => "Signing in",
        AppLauncher.StartupStage.ReadingData => "Reading your data",
        AppLauncher.StartupStage.WaitingForNewPlayer => "Creating your player",
        AppLauncher.StartupStage.Restarting => "Restarting",
        AppLauncher.StartupStage.NoConnection => "No connection",
        AppLauncher.StartupStage.BackendUnavailable => "The backend does not answer",
        AppLauncher.StartupStage.SignInFailed => "Sign-in failed",
        AppLauncher.StartupStage.ReadFailed => "Your data could not be read",
        _ => stage.ToString(),
    };
}
