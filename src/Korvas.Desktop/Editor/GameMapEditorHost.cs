using Korvas.Desktop.Input;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Ui;
using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Game.Content;
using Korvas.Game.Editor;
using Korvas.Game.Services;
using Korvas.Game.Ui.Screens;

namespace Korvas.Desktop.Editor;

/// <summary>
/// The settings' map editor entry of an operator account: the editor opens over the game (which
/// runs on, signed in, but sees none of the input) on a working copy of the castle map in the
/// data folder, and publishes and loads the castle layout as the signed-in account.
/// </summary>
public sealed class GameMapEditorHost(World game, GatedInputFeed gameInput, DesktopLoop loop, FontSet fonts, PlatformServices platform, string dataFolder) : IMapEditorHost, IDisposable
{
    /// <summary>The map the in-game editor works on: the castle map.</summary>
    public const int MapId = 3;

    private EditorSession? open;

    public string WorkingCopy => Path.Combine(dataFolder, "maps", EditorMap.SnakeCase(MapLoader.MapNames[MapId]) + ".json");

    public void OpenMapEditor()
    {
        if (open is not null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(WorkingCopy)!);
        if (!File.Exists(WorkingCopy))
        {
            var shipped = Path.Combine(MapCatalogue.DefaultDirectory, Path.GetFileName(WorkingCopy));
            if (File.Exists(shipped)) File.Copy(shipped, WorkingCopy);
        }
        MapEditor editor;
        try { editor = MapEditor.Open(WorkingCopy, MapId); }
        catch (MapContentException e)
        {
            // Kept aside, not thrown away: the operator may want what he had.
            string aside = WorkingCopy + ".damaged";
            File.Move(WorkingCopy, aside, overwrite: true);
            game.Log.Write(LogLevel.Warning, $"map editor: {e.Message}; kept as {aside}, starting from the shipped map");
            var shipped = Path.Combine(MapCatalogue.DefaultDirectory, Path.GetFileName(WorkingCopy));
            if (File.Exists(shipped)) File.Copy(shipped, WorkingCopy);
            editor = MapEditor.Open(WorkingCopy, MapId);
        }
        var store = game.Singletons.Get<DocumentStoreManager>();
        open = new EditorSession(editor, fonts, platform, game.Log, store is null ? null : new DocumentStoreCastle(store));
        open.Closed += Close;
        gameInput.Open = false;
        loop.Add(open);
        game.Log.Write(LogLevel.Info, $"map editor opened on {WorkingCopy}");
    }

    private void Close()
    {
        if (open is not { } session) return;
        open = null;
        loop.Remove(session);
        session.Dispose();
        gameInput.Open = true;
    }

    public void Dispose() => Close();
}
