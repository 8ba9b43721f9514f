namespace Korvas.Game.Ui.Screens;

/// <summary>Shows a replay over the game and opens the replay folder (the desktop provides it).</summary>
public interface IReplayViewerHost
{
    /// <summary>Opens the viewer on a replay file; the message for the player when the file cannot be shown, null when it opened.</summary>
    string? Watch(string path);

    /// <summary>Shows the folder in the system's file manager.</summary>
    void OpenFolder(string path);
}
