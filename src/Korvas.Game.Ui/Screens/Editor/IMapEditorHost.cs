namespace Korvas.Game.Ui.Screens;

/// <summary>Opens the map editor over the game (the desktop provides it; without one the settings show no entry).</summary>
public interface IMapEditorHost
{
    void OpenMapEditor();
}
