using Korvas.Desktop.Input;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Rendering;
using Korvas.Desktop.Rendering.Battle;
using Korvas.Desktop.Ui;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.Platform;
using Korvas.Game.Content;
using Korvas.Game.Editor;
using Korvas.Game.Ui.Screens;

namespace Korvas.Desktop.Editor;

/// <summary>
/// The map editor in the window: a world of its own with the editor's screen, drawn by the
/// editor's renderer and the interface renderer; its test button plays a training fight on the
/// map as edited in another world of its own, and the fight's way out comes back here with the
/// editing where it was. Nothing of the game underneath sees its input.
/// </summary>
public sealed class EditorSession : IDesktopLayer, IDisposable
{
    private readonly FontSet fonts;
    private readonly PlatformServices platform;
    private readonly ILogSink log;
    private readonly World editorWorld;
    private readonly IDesktopLayer[] editorLayers;
    private World? fightWorld;
    private IDesktopLayer[]? fightLayers;
    private bool leaveFight, closing;

    public EditorSession(MapEditor editor, FontSet fonts, PlatformServices platform, ILogSink log, ICastleDocument? castle)
    {
        this.fonts = fonts;
        this.platform = platform;
        this.log = log;
        editorWorld = new World(new WorldOptions { Name = "editor", Platform = platform, Log = log });
        editorWorld.AddSystem(new InputSystem(new RaylibInputFeed()));
        View = MapEditorView.Open(editorWorld, editor, castle);
        View.TestRequested += StartFight;
        // Raised from the next update, outside the editor world's frame, so a handler may dispose the session.
        View.QuitRequested += () => closing = true;
        Renderer = new EditorWorldRenderer(editorWorld, View, fonts);
        editorLayers = [Renderer, new InterfaceRenderer(editorWorld, fonts)];
    }

    public MapEditorView View { get; }
    public EditorWorldRenderer Renderer { get; }
    public World EditorWorld => editorWorld;
    public World? FightWorld => fightWorld;
    public bool Fighting => fightWorld is not null;

    /// <summary>The editor's quit button.</summary>
    public event Action? Closed;

    /// <summary>The map as edited, in a training fight against the bot; F10, or Enter or Esc after it, comes back.</summary>
    public void StartFight(MapDefinition map)
    {
        if (fightWorld is not null) return;
        var world = new World(new WorldOptions { Name = "editor-test", Platform = platform, Log = log });
        world.AddSystem(new InputSystem(new RaylibInputFeed()));
        // The edited map stands in for the shipped one of its id.
        var shipped = MapCatalogue.LoadDefault();
        world.Singletons.Set(new MapCatalogue(shipped.All.Where(m => m.Id != map.Id).Append(map)));
        var training = new TrainingFightStart(world, map.Id, autopilot: false, loop: null, fonts) { Leave = () => leaveFight = true };
        fightWorld = world;
        fightLayers = [new BattleWorldRenderer(world, fonts), new InterfaceRenderer(world, fonts), training];
        log.Write(LogLevel.Info, $"editor: test fight on {map.SourceFile}");
    }

    public void Update(in FrameInfo frame)
    {
        if (closing)
        {
            closing = false;
            Closed?.Invoke();
            return;
        }
        if (leaveFight) EndFight();
        if (fightWorld is { } fight)
        {
            fight.Frame(frame.DeltaTime);
            foreach (var layer in fightLayers!) layer.Update(in frame);
            return;
        }
        editorWorld.Frame(frame.DeltaTime);
        foreach (var layer in editorLayers) layer.Update(in frame);
    }

    public void Draw(in FrameInfo frame)
    {
        foreach (var layer in fightLayers ?? editorLayers) layer.Draw(in frame);
    }

    private void EndFight()
    {
        leaveFight = false;
        if (fightWorld is null) return;
        foreach (var layer in fightLayers!) (layer as IDisposable)?.Dispose();
        fightWorld.Run(() => fightWorld.GetSystem<Korvas.Net.NetworkRunner>()?.Shutdown());
        fightWorld.Dispose();
        fightWorld = null;
        fightLayers = null;
        log.Write(LogLevel.Info, "editor: back from the test fight");
    }

    public void Dispose()
    {
        leaveFight = true;
        EndFight();
        foreach (var layer in editorLayers) (layer as IDisposable)?.Dispose();
        editorWorld.Dispose();
    }
}
