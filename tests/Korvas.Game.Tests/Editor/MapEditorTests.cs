/*
 * Tests the map editor without its user interface: placing, moving and turning pieces, undo and
 * redo, validation, saving, and the castle layout format. Tests open a shipped map or a blank one,
 * edit it through MapEditor and compare the result, often as the text MapWriter gives for
 * Definition(), which covers the whole map at once. Save returns null on success or a problem with
 * a message and the piece at fault. Saved files are also read by the game's own MapLoader, so
 * editor and game must agree on the format.
 */
using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Editor;

namespace Korvas.Game.Tests.Editor;

public sealed class MapEditorTests : IDisposable
{
    /// <summary>
    /// A separate folder for each test case, since xUnit creates a new instance each time; the
    /// repeated file names therefore do not collide.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("korvas-editor-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// One test case per shipped map, so a new map file is covered without a change here.
    /// </summary>
    public static TheoryData<string> ShippedFiles => new(Directory.GetFiles(MapCatalogue.DefaultDirectory, "*.json").Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Shipped_maps_open_and_save_unchanged(string file)
    {
        string path = Path.Combine(MapCatalogue.DefaultDirectory, file);
        // Works on a copy, so that a failing save can't damage the shipped map that later tests
        // read.
        var copy = Path.Combine(dir, file);
        File.Copy(path, copy);
        var editor = MapEditor.Open(copy);
        Assert.Null(editor.Save());
        // The text must match exactly, so the writer has to keep the shipped files' number format,
        // field order and layout.
        Assert.Equal(File.ReadAllText(path), File.ReadAllText(copy));
    }

    [Fact]
    public void A_map_made_through_the_operations_saves_and_loads_in_the_game_identical()
    {
        var path = Path.Combine(dir, "hillfort.json");
        var editor = MapEditor.Open(path, blankId: 3);
        // The default grid is one metre, so this lands on (10, 31). The turn of 20 below snaps to
        // the nearest 15 degrees, giving the yaw of 15 checked later.
        string wall = editor.Place(PieceKind.Wall, new Vector2(10.3f, 30.6f));
        editor.Turn(wall, 20);
        string tower = editor.Place(PieceKind.Tower, new Vector2(10, 45));
        editor.Move(tower, new Vector2(12, 46));
        editor.Place(PieceKind.ArrowBlocker, new Vector2(-20, -40), 90);
        editor.Place(PieceKind.NavigationObstacle, new Vector2(0, -60));
        // Placed and deleted again to show that a removed piece leaves nothing in the saved file.
        string tree = editor.Place(PieceKind.Tree, new Vector2(30, 60));
        editor.Delete(tree);
        editor.MoveArea(FightData.SpawnSide.Top, new Vector2(-80, 10));
        editor.MoveCamera(FightData.SpawnSide.Top, new Vector2(-95, 10));
        Assert.Null(editor.Save());
        Assert.False(editor.Dirty);

        var loaded = MapLoader.Load(path);
        Assert.Equal(MapWriter.Write(editor.Definition()), MapWriter.Write(loaded));
        // Names ending in "_block" are dropped unless they begin with "blocker", and the suffix is
        // then cut: "wall_1_block" would go, "blocker_3_block" would become "blocker_3". What
        // remains is one name per solid piece or arrow blocker, without the navigation obstacle or
        // the deleted tree.
        Assert.Equal(["wall_1", "tower_2", "blocker_3"], loaded.Obstacles.Select(b => b.Name).Concat(loaded.ArrowBlockers.Select(b => b.Name)).Where(n => !n.EndsWith("_block") || n.StartsWith("blocker")).Select(n => n.Replace("_block", "")).Distinct());
        var w = loaded.Obstacles.Single(b => b.Name == wall);
        Assert.Equal((new Vector3(10, 3, 31), 15f), (w.Center, w.Yaw));
        Assert.Equal(new Vector3(12, 5, 46), loaded.Obstacles.Single(b => b.Name == tower).Center);
        // A wall also yields a navigation obstacle, named with "_nav" and one metre larger in X
        // and Z but not in height.
        Assert.Equal(PieceKind.Wall.Size + new Vector3(1, 0, 1), loaded.NavigationObstacles.Single(b => b.Name == wall + "_nav").Size);
        Assert.Equal(new Vector3(-80, 0.1f, 10), loaded.PlacementTop.Center);
        // The automatic army moves with its area; the camera's limits with the camera.
        Assert.Equal(new Vector2(-70, 35), loaded.AutoArmyBaseTop);
        Assert.Equal((new Vector3(-95, 30, 10), -105, 65, -60, 80), (loaded.CameraTop.Position, loaded.CameraTop.LimitXmin, loaded.CameraTop.LimitXmax, loaded.CameraTop.LimitZmin, loaded.CameraTop.LimitZmax));

        // The game's own catalogue takes it in the new map's place, and its scene is built from it.
        var shipped = MapCatalogue.LoadDefault();
        // The shipped map with id 3 is taken out first, so that the new map is the one found under
        // that id.
        var catalogue = new MapCatalogue(shipped.All.Where(m => m.Id != 3).Append(loaded));
        Assert.Same(loaded, catalogue.Get(3));
        // Reading the loaded map back into the editor's form and out again must lose nothing.
        Assert.Equal(MapWriter.Write(editor.Definition()), MapWriter.Write(EditorMap.FromDefinition(loaded).ToDefinition("hillfort.json")));
    }

    /// <summary>
    /// Each row holds a case name, one edit, the exact message expected and the piece to blame, or
    /// null when an area or camera is at fault. A wall is reported under its own name, "wall_1",
    /// although the message speaks of its derived obstacle "wall_1_nav". Widening by -90 narrows
    /// the limits until minimum and maximum cross.
    /// </summary>
    public static TheoryData<string, Action<MapEditor>, string, string?> Refusals => new()
    {
        { "area across the centre line", e => e.MoveArea(FightData.SpawnSide.Bottom, new Vector2(-20, 0)), "placement.bottom: centre X -20 is on the wrong side of the centre line", null },
        { "area past the ground", e => e.MoveArea(FightData.SpawnSide.Top, new Vector2(-110, 0)), "placement.top: the area reaches past the ground", null },
        { "area on a wall", e => e.Place(PieceKind.Wall, new Vector2(85, 10)), "placement.bottom: the area overlaps the navigation obstacle 'wall_1_nav', squads could not stand there", "wall_1" },
        { "piece off the ground", e => e.Place(PieceKind.Rock, new Vector2(0, 95)), "obstacles[0].center: 'rock_1' stands off the ground", "rock_1" },
        { "camera outside its limits", e => e.WidenCameraLimits(FightData.SpawnSide.Bottom, -90), "camera.bottom.limitX: minimum must be below maximum", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_invalid_map_is_refused_with_its_reason_and_its_piece(string _, Action<MapEditor> edit, string reason, string? piece)
    {
        var path = Path.Combine(dir, "hillfort.json");
        var editor = MapEditor.Open(path, blankId: 3);
        // The blank map is valid and is saved first, so there is a good file that the refused save
        // must leave untouched.
        Assert.Null(editor.Save());
        string before = File.ReadAllText(path);
        edit(editor);
        var problem = editor.Save();
        Assert.NotNull(problem);
        Assert.Equal(reason, problem.Message);
        Assert.Equal(piece, problem.Piece);
        // A refused save keeps the map marked as changed, so the edit is not mistaken for saved
        // work.
        Assert.True(editor.Dirty);
        Assert.Equal(before, File.ReadAllText(path));
        // Undone, the map loads again.
        editor.Undo();
        Assert.Null(editor.Validate());
    }

    [Fact]
    public void New_pieces_are_numbered_past_those_of_the_opened_map()
    {
        var copy = Path.Combine(dir, "hillfort.json");
        File.Copy(Path.Combine(MapCatalogue.DefaultDirectory, "hillfort.json"), copy);
        var editor = MapEditor.Open(copy);
        // Takes the number after the last underscore of each name; a new piece gets the highest
        // plus one, so it can't share a name with an existing piece.
        int highest = editor.Map.Pieces.Max(p => int.Parse(p.Name[(p.Name.LastIndexOf('_') + 1)..]));
        Assert.Equal($"wall_{highest + 1}", editor.Place(PieceKind.Wall, new Vector2(0, -70)));
    }

    [Fact]
    public void Undo_and_redo_walk_the_states_back_and_forth()
    {
        var editor = MapEditor.Open(Path.Combine(dir, "new.json"), blankId: 3);
        // Index 0 is the blank map and each edit adds one state, so four edits give indexes 0 to
        // 4.
        var states = new List<string> { MapWriter.Write(editor.Definition()) };
        string rock = editor.Place(PieceKind.Rock, new Vector2(0, 0));
        states.Add(MapWriter.Write(editor.Definition()));
        editor.Move(rock, new Vector2(5, 5));
        states.Add(MapWriter.Write(editor.Definition()));
        editor.Turn(rock, 45);
        states.Add(MapWriter.Write(editor.Definition()));
        editor.Delete(rock);
        states.Add(MapWriter.Write(editor.Definition()));

        // Starts one below the newest state, as the editor already stands at index 4. After four
        // undos nothing is left, and the next returns false.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(editor.Undo());
            Assert.Equal(states[i], MapWriter.Write(editor.Definition()));
        }
        Assert.False(editor.Undo());
        Assert.True(editor.Redo());
        Assert.True(editor.Redo());
        // Two redos from the blank map replay the placing and the move, so the rock stands at (5,
        // 5).
        Assert.Equal(states[2], MapWriter.Write(editor.Definition()));
        // A new edit drops what could be redone.
        editor.Turn(rock, 90);
        Assert.False(editor.CanRedo);
        // A move to where the piece stands changes nothing and adds no step.
        int steps = 0;
        editor.Changed += () => steps++;
        // The target snaps to (5, 5), where the rock already is, so Changed must not fire.
        editor.Move(rock, new Vector2(5.2f, 4.9f));
        Assert.Equal(0, steps);
    }

    /// <summary>
    /// Coordinates go to the nearest multiple of the grid, negatives too: with 5, 12.4 becomes 10
    /// and -7.6 becomes -10. A grid of 0 turns snapping off.
    /// </summary>
    [Theory]
    [InlineData(1f, 12.4f, -7.6f, 12f, -8f)]
    [InlineData(5f, 12.4f, -7.6f, 10f, -10f)]
    [InlineData(0.5f, 12.4f, -7.6f, 12.5f, -7.5f)]
    [InlineData(0f, 12.4f, -7.6f, 12.4f, -7.6f)]
    public void Placing_snaps_to_the_grid(float grid, float x, float z, float sx, float sz)
    {
        var editor = MapEditor.Open(Path.Combine(dir, "new.json"), blankId: 3);
        editor.Grid = grid;
        var name = editor.Place(PieceKind.House, new Vector2(x, z), 100);
        var piece = editor.Map.Find(name)!;
        Assert.Equal(new Vector2(sx, sz), piece.Position);
        // 100 degrees snaps to 105. Adding 90 gives 195, which is stored as -165, so yaw stays
        // within half a turn either way.
        Assert.Equal(105, piece.Yaw);
        editor.Turn(name, 90);
        Assert.Equal(-165, editor.Map.Find(name)!.Yaw);
    }

    [Fact]
    public void The_castle_layout_keeps_kinds_points_and_turns()
    {
        var editor = MapEditor.Open(Path.Combine(dir, "new.json"), blankId: 3);
        // Snapping is turned off so that the half metres below reach the layout and show how
        // loading rounds them.
        editor.Grid = 0;
        editor.Place(PieceKind.Wall, new Vector2(2.5f, 3.5f), -90);
        editor.Place(PieceKind.Gate, new Vector2(-10, 20), 0);
        editor.Place(PieceKind.Tree, new Vector2(40.4f, -7.6f), 165);
        var objects = editor.CastleLayout();
        // The id packs kind and turn as kind + 8 * step, a step being 15 degrees counted from 0 to
        // 23. The wall is kind 0 at -90, which is 270 and so step 18: 144. The tree is kind 5 at
        // 165, step 11: 93.
        Assert.Equal([0L + 8 * 18, 2L, 5L + 8 * 11], objects.Select(o => (long)o["id"]!));
        Assert.All(objects, o => Assert.Equal(0L, o["y"]));
        // Publishing keeps the fraction; the rounding to whole metres happens on loading.
        Assert.Equal(2.5, objects[0]["x"]);

        var other = MapEditor.Open(Path.Combine(dir, "other.json"), blankId: 3);
        Assert.Null(other.LoadCastleLayout(new Dictionary<string, object?> { ["objects"] = objects.Cast<object?>().ToList() }));
        // Whole metres, halves to even, as the layout's loader reads them.
        Assert.Equal(new[] { (PieceKind.Wall, new Vector2(2, 4), -90f), (PieceKind.Gate, new Vector2(-10, 20), 0f), (PieceKind.Tree, new Vector2(40, -8), 165f) },
            other.Map.Pieces.Select(p => (p.Kind, p.Position, p.Yaw)));
        // Loading a layout is one undo step, however many pieces it brings.
        Assert.True(other.Undo());
        Assert.Empty(other.Map.Pieces);
    }

    [Theory]
    [InlineData("no list", "the layout has no \"objects\" list")]
    [InlineData("unknown kind", "objects[1]: 9999 is not a castle object kind")]
    [InlineData("text for x", "objects[1]: \"x\" and \"z\" must be numbers")]
    public void A_damaged_castle_layout_is_refused_whole(string damage, string expected)
    {
        var good = new Dictionary<string, object?> { ["id"] = 1L, ["x"] = 3.0, ["y"] = 0L, ["z"] = 4.0 };
        // The "no list" case also reaches the default arm, but its bad entry is not used, as the
        // fields below are then empty.
        var bad = damage switch
        {
            "unknown kind" => new Dictionary<string, object?>(good) { ["id"] = 9999L },
            _ => new Dictionary<string, object?>(good) { ["x"] = "3" },
        };
        // The good entry comes first, so a loader that applied entries one by one would already
        // have placed it before meeting the bad one.
        var fields = damage == "no list" ? new Dictionary<string, object?>() : new Dictionary<string, object?> { ["objects"] = new List<object?> { good, bad } };
        var editor = MapEditor.Open(Path.Combine(dir, "new.json"), blankId: 3);
        editor.Place(PieceKind.Rock, Vector2.Zero);
        Assert.Equal(expected, editor.LoadCastleLayout(fields));
        // The count is still one, so the valid entry was not added beside the rock.
        Assert.Single(editor.Map.Pieces);
    }
}
