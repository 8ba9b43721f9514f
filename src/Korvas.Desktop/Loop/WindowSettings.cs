using Korvas.Game.Services;
using Raylib_cs;

namespace Korvas.Desktop.Loop;

/// <summary>
/// Applies the player's display settings to the window and the loop, at start and whenever the
/// settings panel changes them: window mode, window size (kept on the monitor), vsync and the
/// frame-rate cap. The interface scale is the screens' own business.
/// </summary>
public sealed class WindowSettings
{
    private readonly DesktopLoop loop;

    public WindowSettings(DesktopLoop loop) => this.loop = loop;

    /// <summary>Follows the store from now on, applying its current settings first.</summary>
    public void Follow(GameSettingsStore store, bool keepWindowMode)
    {
        Apply(store.Current, keepWindowMode);
        store.Changed += s => Apply(s, keepWindowMode: false);
    }

    public void Apply(GameSettings s, bool keepWindowMode = false)
    {
        loop.TargetFps = s.FrameRateCap;
        if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        if (keepWindowMode) return;

        var window = loop.Window;
        switch (s.WindowMode)
        {
            case WindowModeSetting.Fullscreen:
                if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                if (!window.IsFullscreen) window.ToggleFullscreen();
                break;
            case WindowModeSetting.Borderless:
                if (window.IsFullscreen) window.ToggleFullscreen();
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                break;
            default:
                if (window.IsFullscreen) window.ToggleFullscreen();
                if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                Resize(s.Width, s.Height);
                break;
        }
    }

    // A size larger than the monitor would put the title bar out of reach.
    private static void Resize(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            width = Math.Min(width, mw);
            height = Math.Min(height, mh);
        }
        if (width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(width, height);
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition((mw - width) / 2, (mh - height) / 2);
    }
}
