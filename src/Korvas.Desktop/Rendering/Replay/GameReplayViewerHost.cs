using System.ComponentModel;
using System.Diagnostics;
using Korvas.Desktop.Input;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Ui;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Replays;
using Korvas.Game.Services;
using Korvas.Game.Ui.Screens;

namespace Korvas.Desktop.Rendering.Replay;

/// <summary>
/// The game's replay viewer: a replay opens over the game (which runs on but sees none of the input)
/// and Esc returns to the screen it was opened from. The folder opens in the system's file manager.
/// </summary>
public sealed class GameReplayViewerHost(World game, GatedInputFeed gameInput, DesktopLoop loop, FontSet fonts, GameSettingsStore? settings) : IReplayViewerHost, IDisposable
{
    private ReplayViewerLayer? open;
    private MapCatalogue? maps;

    public bool IsWatching => open is not null;

    public string? Watch(string path)
    {
        if (open is not null) return null;
        Korvas.Game.Replays.Replay replay;
        try { replay = ReplayReader.ReadFile(path); }
        catch (ReplayException e)
        {
            game.Log.Write(LogLevel.Warning, $"replay {path}: {e.Message}");
            return e.Message;
        }
        try { maps ??= MapCatalogue.LoadDefault(); }
        catch (MapContentException e) { game.Log.Write(LogLevel.Warning, $"replay: the maps cannot be read: {e.Message}"); }
        open = new ReplayViewerLayer(replay, fonts, maps, settings?.Current.Quality ?? GraphicsQuality.High);
        open.Left += Close;
        gameInput.Open = false;
        loop.Add(open);
        game.Log.Write(LogLevel.Info, $"watching replay {path}");
        return null;
    }

    public void OpenFolder(string path)
    {
        if (!Directory.Exists(path)) return;
        // The folder is one argument to the file manager, never a shell string.
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe") : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        start.UseShellExecute = false;
        start.ArgumentList.Add(Path.GetFullPath(path));
        try { using var _ = Process.Start(start); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            game.Log.Write(LogLevel.Warning, $"cannot open the folder {path}: {e.Message}");
        }
    }

    private void Close()
    {
        if (open is not { } viewer) return;
        open = null;
        loop.Remove(viewer);
        viewer.Dispose();
        gameInput.Open = true;
    }

    public void Dispose() => Close();
}
