using Korvas.Desktop.Loop;
using Korvas.Desktop.Startup;
using Korvas.Desktop.Ui;
using Raylib_cs;

namespace Korvas.Desktop.Screens;

/// <summary>
/// What the player sees while the servers come up (or why they could not); once the game is built
/// its own loading screen and menus take over, and this draws only the servers line at the foot.
/// </summary>
public sealed class StartupScreen : IDesktopLayer
{
    private static readonly Color Back = new(18, 20, 30, 255);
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

    public void Update(in FrameInfo frame)
    {
        time = frame.Time;
        // Before the menus exist nothing else offers a way out.
        if (startup.Game is null && Raylib.IsKeyPressed(KeyboardKey.Escape)) context.Loop.RequestQuit();
    }

    public void Draw(in FrameInfo frame)
    {
        float w = frame.Width, h = frame.Height;
        if (startup.Game is not null) return;
        Raylib.DrawRectangleGradientV(0, 0, (int)w + 1, (int)h + 1, Back, new Color(44, 30, 52, 255));
        float title = MathF.Min(h * 0.16f, w * 0.12f);
        TextDraw.Centred(context.Fonts.Display, "KORVAS", w / 2, h * 0.22f, title, title * 0.08f, Gold);
        float big = MathF.Max(20, h * 0.045f), small = MathF.Max(15, h * 0.028f);
        if (startup.Failure is { } failure)
        {
            TextDraw.Centred(context.Fonts.Heading, "The servers could not be started", w / 2, h * 0.52f, big, 1, Error);
            TextDraw.Centred(context.Fonts.Body, failure, w / 2, h * 0.52f + big * 1.6f, small, 1, Parchment);
            TextDraw.Centred(context.Fonts.Body, "The log has the details. Esc quits.", w / 2, h * 0.52f + big * 1.6f + small * 1.5f, small, 1, Parchment);
            return;
        }
        string dots = new('.', (int)(time * 2) % 4);
        string line = context.Options.Server is null ? "Starting the servers" : "Connecting to the server";
        TextDraw.Centred(context.Fonts.Heading, line + dots, w / 2, h * 0.52f, big, 1, Parchment);
        float foot = MathF.Max(14, h * 0.024f);
        TextDraw.Left(context.Fonts.Body, "Esc quit · F11 full screen", h * 0.025f, h - foot - h * 0.02f, foot, 1, Raylib.Fade(Parchment, 0.55f));
    }
}
