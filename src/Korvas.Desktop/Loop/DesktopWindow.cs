using Korvas.Desktop.Cli;
using Raylib_cs;

namespace Korvas.Desktop.Loop;

/// <summary>The one game window: opening, full screen switching, closing.</summary>
public sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Korvas";

    private bool open;
    private int windowedWidth = DefaultWidth;
    private int windowedHeight = DefaultHeight;

    /// <summary>Opens the window; returns an error line when the system refused one.</summary>
    public string? Open(WindowMode mode)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: under software GL it doubles the cost of a battle frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady()) return "cannot open a window: the display refused an OpenGL 3.3 context";
        open = true;
        Raylib.SetWindowMinSize(640, 360);
        FitToMonitor();
        // Esc belongs to the screens (back, quit), not to the window library.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces frames itself, so it can tell work from waiting.
        Raylib.SetTargetFPS(0);
        if (mode == WindowMode.Fullscreen) ToggleFullscreen();
        return null;
    }

    /// <summary>The window and task-bar icon: the title's initial on a round badge, drawn at start rather than shipped.</summary>
    public void SetIcon(Font font, Color face)
    {
        if (!open) return;
        var icon = Raylib.GenImageColor(64, 64, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref icon, 32, 32, 31, new Color(40, 26, 45, 255));
        Raylib.ImageDrawCircleLines(ref icon, 32, 32, 30, face);
        var size = Raylib.MeasureTextEx(font, "K", 44, 0);
        Raylib.ImageDrawTextEx(ref icon, font, "K", new System.Numerics.Vector2(32 - size.X / 2, 32 - size.Y / 2), 44, 0, face);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    // A small screen gets a window that fits on it, kept at 16:9.
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (mw >= DefaultWidth && mh >= DefaultHeight)) return;
        float scale = MathF.Min(mw * 0.9f / DefaultWidth, mh * 0.9f / DefaultHeight);
        int w = Math.Max(640, (int)(DefaultWidth * scale)), h = Math.Max(360, (int)(DefaultHeight * scale));
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    public bool IsFullscreen => open && Raylib.IsWindowFullscreen();

    public void ToggleFullscreen()
    {
        if (!open) return;
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
            return;
        }
        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.CloseWindow();
    }
}
