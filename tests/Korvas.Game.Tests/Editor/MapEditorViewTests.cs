/*
 * Drives the map editor view through a scripted input feed, with a fresh world and a temporary
 * folder for each test. The constructor adds the input system, opens the view on a blank map file
 * and runs one frame; after that, each helper changes the feed and runs frames so that the view
 * can react. Tests aim in map metres, turned into pixels by the view's own camera, and then check
 * the map, selection, problem or status. Dispose ends the world before deleting the folder.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.Platform;
using Korvas.Game.Content;
using Korvas.Game.Editor;
using Korvas.Game.Ui.Screens;

namespace Korvas.Game.Tests.Editor;

/// <summary>The editor's screen driven by the pointer and keys, as a map maker uses it (no drawing).</summary>
public sealed class MapEditorViewTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("korvas-editor-view-").FullName;
    private readonly World world = new(new WorldOptions { Name = "editor", ThrowOnError = true, Platform = PlatformServices.ForTests(), Log = new MemoryLog() });
    private readonly TestInputFeed feed = new();
    private readonly MapEditorView view;

    public MapEditorViewTests()
    {
        world.AddSystem(new InputSystem(feed));
        view = MapEditorView.Open(world, MapEditor.Open(Path.Combine(dir, "hillfort.json"), blankId: 3));
        Frame();
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private void Frame() => world.Frame(1 / 60f);

    /// <summary>
    /// Projects a point at height 0 through the view's camera, so a test can name map metres and
    /// still click in pixels.
    /// </summary>
    private Vector2 Screen(float x, float z)
    {
        var p = world.Run(() => view.ViewCamera.WorldToScreenPoint(new Vector3(x, 0, z)));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// A frame runs after the press and another after the release, so the view sees the key down
    /// and then up rather than both in one frame.
    /// </summary>
    private void Tap(Key key)
    {
        feed.KeyDown(key);
        Frame();
        feed.KeyUp(key);
        Frame();
    }

    private void Click(Vector2 at)
    {
        feed.MoveTo(at);
        Frame();
        feed.Press();
        Frame();
        feed.Release();
        Frame();
    }

    [Fact]
    public void A_map_maker_places_a_wall_turns_it_moves_an_area_undoes_and_saves()
    {
        Tap(Key.Digit1);
        Assert.Same(PieceKind.Wall, view.Tool);
        // The click is slightly off on purpose: (10.2, 30.3) must be placed at (10, 30).
        Click(Screen(10.2f, 30.3f));
        var wall = Assert.Single(view.Editor.Map.Pieces);
        Assert.Equal((PieceKind.Wall, new Vector2(10, 30)), (wall.Kind, wall.Position));
        Assert.Equal(wall.Name, view.SelectedPiece);
        Tap(Key.R);
        Tap(Key.R);
        // Two taps give 30 degrees, so each tap turns the wall by 15; the later undo to 15 relies
        // on this.
        Assert.Equal(30, view.Editor.Map.Find(wall.Name)!.Yaw);

        // Picking: the bottom army's area, dragged 6 m nearer the centre line in a few moves.
        Tap(Key.Escape);
        feed.MoveTo(Screen(85, 0));
        Frame();
        feed.Press();
        Frame();
        foreach (float x in new[] { 84f, 82f, 80f, 79f })
        {
            feed.MoveTo(Screen(x, 0));
            Frame();
        }
        feed.Release();
        Frame();
        Assert.Equal(FightData.SpawnSide.Bottom, view.SelectedArea);
        Assert.Equal(new Vector3(79, 0.1f, 0), view.Editor.Map.AreaBottom);

        // The drag is one step to undo; a second undo takes the turns back one at a time.
        feed.KeyDown(Key.LeftControl);
        Tap(Key.Z);
        Assert.Equal(new Vector3(85, 0.1f, 0), view.Editor.Map.AreaBottom);
        Tap(Key.Z);
        Assert.Equal(15, view.Editor.Map.Find(wall.Name)!.Yaw);
        Tap(Key.S);
        feed.KeyUp(Key.LeftControl);
        Frame();
        Assert.StartsWith("saved", view.Status);
        Assert.True(File.Exists(view.Editor.FilePath));

        // A click on the palette is the interface's, not the map's.
        int pieces = view.Editor.Map.Pieces.Count;
        Tap(Key.Digit5);
        Click(new Vector2(40, 720 - 300));
        Assert.Equal(pieces, view.Editor.Map.Pieces.Count);
    }

    [Fact]
    public void A_wall_on_an_area_is_named_in_the_status_and_saving_is_refused()
    {
        Tap(Key.Digit1);
        // The bottom army's area starts around (85, 0), so a wall at (85, 10) overlaps it.
        Click(Screen(85, 10));
        Assert.NotNull(view.Problem);
        Assert.Equal("wall_1", view.Problem.Piece);
        view.Save();
        Assert.StartsWith("not saved: wall_1: placement.bottom: the area overlaps", view.Status);
        Assert.False(File.Exists(view.Editor.FilePath));
        // The new wall is still selected after placing, so Delete removes it and the problem goes
        // with it.
        Tap(Key.Delete);
        Assert.Null(view.Problem);
    }
}
