/*
 * Turns mouse and key input into calls on a MapEditor and shows the result in two text lines. Open
 * builds the widgets and subscribes to the editor's Changed event, whose handler checks the map
 * again and redraws the selection line. Update runs once a frame: it places the camera, handles
 * keys, projects the pointer onto the ground, then presses, drags, zooms or pans. A drag is
 * bracketed by BeginGesture and EndGesture. Castle calls run as one pending task whose answer,
 * failure or timeout ends up in the status line.
 */
using System.Globalization;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Editor;
using Korvas.Game.Ui.Kit;
using Color = Korvas.Engine.UI.Color;
using Camera = Korvas.Engine.Input.Camera;

namespace Korvas.Game.Ui.Screens;

/// <summary>
/// The map editor's screen: a palette of pieces, the edit and file buttons, a status line, and
/// the mouse and keys on the map seen from above. Clicks place the chosen piece or pick what lies
/// under the pointer (a piece, a placement area, a camera's start), a drag moves it, and every
/// change goes through the <see cref="MapEditor"/>. The map itself is drawn by the desktop.
/// </summary>
public sealed class MapEditorView : Behaviour
{
    /// <summary>
    /// Ground units at a view distance of 150; Press scales it with the distance, so it is 3 at 75
    /// and 18 at 450 and a camera start stays about equally easy to hit on the screen.
    /// </summary>
    public const float CameraPickRadius = 6f;
    private const float Pitch = 62f;
    /// <summary>
    /// Steps CycleGrid goes through in this order; 0 turns snapping off and is shown as GRID OFF.
    /// </summary>
    private static readonly float[] Grids = [0, 0.5f, 1, 2, 5];

    /// <summary>
    /// Keyed by PieceKind.Key, plus the key "select" for the entry that stands for no tool.
    /// </summary>
    private readonly Dictionary<string, Button> palette = new(StringComparer.Ordinal);
    private Button? gridButton;
    private Text? status, selection;
    /// <summary>
    /// Offset from the pointer to the grabbed object's position, taken at the press and added back
    /// in Drag, so the object does not jump to the pointer.
    /// </summary>
    private Vector2 grab;
    /// <summary>
    /// True from StartDrag until Update sees the left button up, the same span in which the
    /// editor's gesture is open.
    /// </summary>
    private bool dragging;
    /// <summary>
    /// Shared by publish and load, so neither starts while the other is waited for. It holds the
    /// Finish task and so counts as done after an answer, a failure or the 15 second bound.
    /// </summary>
    private Task? pending;

    public MapEditor Editor { get; private set; } = null!;
    public Camera ViewCamera { get; private set; } = null!;
    public ICastleDocument? Castle { get; set; }

    /// <summary>The kind placed by a click; null picks and moves instead.</summary>
    public PieceKind? Tool { get; private set; }

    /// <summary>
    /// Select replaces these three together. Where more than one is set, Drag and ShowSelection
    /// take the piece first, then the area, then the camera.
    /// </summary>
    public string? SelectedPiece { get; private set; }
    public FightData.SpawnSide? SelectedArea { get; private set; }
    public FightData.SpawnSide? SelectedCamera { get; private set; }

    /// <summary>The ground point under the pointer, snapped, when the pointer is over the map.</summary>
    public Vector2? Hover { get; private set; }

    /// <summary>Why the map would not load now (checked after every change), or null.</summary>
    public EditorProblem? Problem { get; private set; }

    public string Status { get; private set; } = "";

    /// <summary>Where the view looks at on the ground, and from how far.</summary>
    public Vector2 Target { get; set; }
    /// <summary>
    /// The wheel keeps it within 25 to 450. Panning speed and the camera pick radius grow with it,
    /// so both feel alike at any zoom.
    /// </summary>
    public float Distance { get; set; } = 150f;

    /// <summary>The test button: a training fight on the map as edited (already checked to load).</summary>
    public event Action<MapDefinition>? TestRequested;
    public event Action? QuitRequested;

    /// <summary>
    /// Creates the view's own camera and canvas in the given world. Editor must be set before
    /// Build, because ShowGrid reads Editor.Grid while the buttons are made.
    /// </summary>
    public static MapEditorView Open(World world, MapEditor editor, ICastleDocument? castle = null)
    {
        using var _ = world.Enter();
        var camera = world.CreateObject("Editor Camera").AddComponent<Camera>();
        camera.FieldOfView = 50;
        var (canvas, _) = Widgets.Screen(world, "map editor", 40, on: true);
        var view = canvas.SceneObject.AddComponent<MapEditorView>();
        view.ViewCamera = camera;
        view.Editor = editor;
        view.Castle = castle;
        view.Target = editor.Map.GroundCenter;
        // Three quarters of the longer ground side, within 40 to 400: a 200 by 120 map is seen
        // from 150, a 40 by 40 map from 40 and not 30.
        view.Distance = Math.Clamp(MathF.Max(editor.Map.GroundSize.X, editor.Map.GroundSize.Y) * 0.75f, 40, 400);
        view.Build(canvas.RectTransform);
        editor.Changed += view.OnChanged;
        // Called by hand once, since the event reports later changes only; this fills Problem and
        // the selection line for the map as opened.
        view.OnChanged();
        view.Say($"{editor.FileName}: click a piece to move it, pick a kind (1–8) to place one");
        return view;
    }

    private void Build(RectTransform root)
    {
        var side = Widgets.Box("palette", root, Widgets.TopLeft, new Vector2(8, -8), new Vector2(168, 470), UiTheme.Panel);
        Widgets.Label("palette title", side.RectTransform, Widgets.Top, new Vector2(0, -6), new Vector2(150, 30), "PIECES", 20, UiTheme.Gold, bold: true);
        AddTool(side.RectTransform, "select", "0 Select", null, 0);
        // Row 0 belongs to Select, so kind i goes to row i + 1, and the number in its caption
        // matches the digit key that Keys tests for it.
        for (int i = 0; i < PieceKind.All.Count; i++)
            AddTool(side.RectTransform, PieceKind.All[i].Key, $"{i + 1} {PieceKind.All[i].Title}", PieceKind.All[i], i + 1);

        var bar = Widgets.Box("actions", root, Widgets.TopRight, new Vector2(-8, -8), new Vector2(1076, 52), UiTheme.Panel);
        float x = -8;
        // Lays the buttons from right to left: x is the right edge of the next one and moves by
        // the width plus a gap of 8, so QUIT at -8 with width 90 puts LOAD at -106.
        void Action(string caption, Action click, float width = 118)
        {
            Widgets.Button(caption.ToLowerInvariant(), bar.RectTransform, Widgets.Right, new Vector2(x, 0), new Vector2(width, 40), caption, click, UiTheme.ButtonQuiet, 17);
            x -= width + 8;
        }
        // The event is read at the click, not now, so handlers added after Open are still called.
        Action("QUIT", () => QuitRequested?.Invoke(), 90);
        Action("LOAD", LoadCastle, 100);
        Action("PUBLISH", PublishCastle, 116);
        Action("TEST", Test, 96);
        Action("SAVE", Save, 96);
        Action("DELETE", DeleteSelected, 106);
        Action("TURN", () => TurnSelected(MapEditor.TurnStep), 96);
        Action("REDO", () => Editor.Redo(), 90);
        Action("UNDO", () => Editor.Undo(), 90);
        // Takes the x left over by the calls above, -960, and with its width of 112 ends at 1072
        // of the bar's 1076. A further button needs a wider bar.
        gridButton = Widgets.Button("grid", bar.RectTransform, Widgets.Right, new Vector2(x, 0), new Vector2(112, 40), "", CycleGrid, UiTheme.ButtonQuiet, 17);

        var foot = Widgets.Box("status bar", root, Widgets.Bottom, new Vector2(0, 6), new Vector2(1264, 62), UiTheme.Panel);
        selection = Widgets.Label("selection", foot.RectTransform, Widgets.TopLeft, new Vector2(14, -4), new Vector2(1236, 26), "", 18, UiTheme.Parchment, TextAlignment.MiddleLeft);
        status = Widgets.Label("status", foot.RectTransform, Widgets.BottomLeft, new Vector2(14, 4), new Vector2(1236, 26), "", 18, UiTheme.Muted, TextAlignment.MiddleLeft);
        ShowGrid();
        ShowTool();
    }

    /// <summary>
    /// Rows are 46 apart, a button of 40 and a gap of 6: index 0 lies at -40, index 3 at -178. The
    /// click keeps the kind passed to this call.
    /// </summary>
    private void AddTool(RectTransform parent, string key, string caption, PieceKind? kind, int index) =>
        palette[key] = Widgets.Button("tool " + key, parent, Widgets.Top, new Vector2(0, -40 - index * 46), new Vector2(150, 40), caption, () => ChooseTool(kind), UiTheme.ButtonQuiet, 17);

    public void ChooseTool(PieceKind? kind)
    {
        Tool = kind;
        ShowTool();
        Say(kind is null ? "click a piece, an area or a camera to pick it; drag to move it" : $"click the map to place a {kind.Title.ToLowerInvariant()} (Esc: stop placing)");
    }

    private void ShowTool()
    {
        // With no tool chosen the key falls back to "select", so that entry is lit instead of
        // none.
        foreach (var (key, b) in palette)
            if (b.TargetGraphic is Image plate) plate.Color = key == (Tool?.Key ?? "select") ? UiTheme.Button : UiTheme.ButtonQuiet;
    }

    public void CycleGrid()
    {
        // A grid that is not in the list gives -1, and the next step is then index 0, off. From 5,
        // the last entry, the step wraps to off as well.
        int i = Array.IndexOf(Grids, Editor.Grid);
        Editor.Grid = Grids[(i + 1) % Grids.Length];
        ShowGrid();
    }

    private void ShowGrid()
    {
        if (gridButton is not null && Widgets.Caption(gridButton) is { } t)
            t.Value = Editor.Grid <= 0 ? "GRID OFF" : "GRID " + Editor.Grid.ToString("0.#", CultureInfo.InvariantCulture) + " m";
    }

    /// <summary>
    /// Arguments left out clear their selection: Select(null) drops everything, and picking an area
    /// lets go of a piece.
    /// </summary>
    public void Select(string? piece, FightData.SpawnSide? area = null, FightData.SpawnSide? camera = null)
    {
        SelectedPiece = piece;
        SelectedArea = area;
        SelectedCamera = camera;
        ShowSelection();
    }

    public void TurnSelected(float degrees)
    {
        if (SelectedPiece is { } p) Editor.Turn(p, degrees);
        else Say("pick a piece to turn it");
    }

    public void DeleteSelected()
    {
        if (SelectedPiece is { } p && Editor.Delete(p))
        {
            // The name was copied into p before the delete, so the message is right even if
            // OnChanged has already cleared SelectedPiece.
            Say($"{p} deleted (Ctrl+Z brings it back)");
            Select(null);
        }
    }

    public void Save()
    {
        var problem = Editor.Save();
        Say(problem is null ? $"saved {Editor.FilePath}" : "not saved: " + problem);
    }

    public void Test()
    {
        // Checks the map at the moment of the click and goes no further on a problem, so
        // TestRequested is raised only with a map that passed Validate.
        if (Editor.Validate() is { } problem) { Say("cannot test: " + problem); return; }
        Say("opening a training fight on the map as edited");
        TestRequested?.Invoke(Editor.Definition());
    }

    public void PublishCastle()
    {
        if (Castle is null) { Say("publishing needs a signed-in operator account: edit with --server URL, or open the editor from the game's settings"); return; }
        if (pending is { IsCompleted: false }) return;
        // The layout is taken once before sending; the count in the answer's message is that of
        // the pieces sent, even if the map is edited while waiting.
        var objects = Editor.CastleLayout();
        Say($"publishing {objects.Count} pieces to the castle layout…");
        pending = Finish(Castle.PublishAsync(objects), problem =>
            Say(problem is null ? $"published {objects.Count} pieces to the castle layout" : "not published: " + problem));
    }

    public void LoadCastle()
    {
        if (Castle is null) { Say("loading the castle layout needs a signed-in player: edit with --server URL, or open the editor from the game's settings"); return; }
        if (pending is { IsCompleted: false }) return;
        Say("reading the castle layout…");
        pending = Finish(Castle.LoadAsync(), result =>
        {
            // Null Fields means the read failed and Problem says why; the map and the selection
            // are then left alone.
            if (result.Fields is null) { Say("not loaded: " + result.Problem); return; }
            var problem = Editor.LoadCastleLayout(result.Fields);
            // The names picked before belong to the former layout, so the selection is dropped
            // before the result is reported.
            Select(null);
            Say(problem ?? $"loaded {Editor.Map.Pieces.Count} pieces from the castle layout (Ctrl+Z undoes it)");
        });
    }

    // Backend answers come back on the world's thread; a bound keeps the screen from waiting for ever.
    private async Task Finish<T>(Task<T> call, Action<T> done)
    {
        // The bound ends the wait, not the call: an answer arriving after it is dropped and done
        // does not run for it.
        var first = await Task.WhenAny(call, Task.Delay(TimeSpan.FromSeconds(15)));
        if (first != call) { Say("the server did not answer in 15 s; try again"); return; }
        // The call is already complete here; awaiting it hands over its result or throws its
        // exception, which becomes a status message, as does one thrown by done.
        try { done(await call); }
        catch (Exception e) when (e is not OutOfMemoryException) { Say("failed: " + e.Message); }
    }

    private void Say(string text)
    {
        Status = text;
        if (status is not null) status.Value = text;
    }

    /// <summary>
    /// The order matters: a vanished piece is let go and Problem renewed before ShowSelection
    /// prints both.
    /// </summary>
    private void OnChanged()
    {
        // An undo or a loaded layout can remove the picked piece; areas and cameras are not looked
        // up here.
        if (SelectedPiece is { } p && Editor.Map.Find(p) is null) SelectedPiece = null;
        Problem = Editor.Validate();
        ShowSelection();
    }

    private void ShowSelection()
    {
        if (selection is null) return;
        string what = "nothing picked";
        var m = Editor.Map;
        if (SelectedPiece is { } name && m.Find(name) is { } p)
            what = $"{p.Name} ({p.Kind.Title.ToLowerInvariant()}) at {P(p.Position)}, turned {p.Yaw:0}°  ·  R/Shift+R turn, Del delete";
        else if (SelectedArea is { } a)
            what = $"{Side(a)} placement area at {P(new Vector2(m.Area(a).X, m.Area(a).Z))}, automatic army at {P(m.AutoArmyBase(a))}";
        else if (SelectedCamera is { } c)
            what = $"{Side(c)} camera starts at {P(new Vector2(m.Camera(c).Position.X, m.Camera(c).Position.Z))}, {m.Camera(c).Position.Y:0} m up  ·  PgUp/PgDn height, +/- limits";
        // The star marks changes not yet saved.
        string file = Editor.FileName + (Editor.Dirty ? " *" : "");
        selection.Value = Problem is { } problem ? $"{file}  ·  {what}  ·  WILL NOT LOAD: {problem}" : $"{file}  ·  {what}";
        selection.Color = Problem is null ? UiTheme.Parchment : Color.FromBytes(255, 140, 120);
    }

    private static string Side(FightData.SpawnSide s) => s == FightData.SpawnSide.Top ? "top" : "bottom";

    /// <summary>
    /// The invariant culture keeps a decimal point on any system, so (12.34, -4) reads "(12.3, -4)"
    /// and its comma can only part the two numbers.
    /// </summary>
    private static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.#}, {v.Y:0.#})");

    protected override void Update()
    {
        // Placed before the pointer is projected below, so that the projection uses the pan and
        // zoom of the last frame.
        PlaceCamera();
        if (World.GetSystem<InputSystem>() is not { } input) return;
        Keys(input);
        float dt = (float)World.Time.DeltaTime;

        // Cleared each frame, so no stale point remains once the pointer leaves the map.
        Hover = null;
        bool overMap = input.HasPointer && !input.PointerOverInterface;
        // The ray meets the ground at height 0. It is taken over the interface too, so a running
        // drag goes on beneath a panel, while a new press needs the pointer over the map.
        if (input.HasPointer && ViewCamera.ScreenToPlanePoint(input.PointerPosition, 0, out var ground))
        {
            var point = new Vector2(ground.X, ground.Z);
            if (overMap) Hover = Editor.Snap(point);
            if (overMap && input.WasButtonPressed(PointerButton.Left)) Press(point);
            if (dragging && input.IsButtonDown(PointerButton.Left)) Drag(point);
        }
        // Tested outside the pointer block, so the gesture is closed even when the button is let
        // go without a pointer or a ground point.
        if (dragging && !input.IsButtonDown(PointerButton.Left))
        {
            dragging = false;
            Editor.EndGesture();
        }
        if (overMap && input.WasButtonPressed(PointerButton.Right)) ChooseTool(null);

        // One wheel step multiplies by 0.9, so 150 becomes 135 and then 121.5; a step the other
        // way divides, giving about 167.
        if (overMap && input.WheelDelta != 0) Distance = Math.Clamp(Distance * MathF.Pow(0.9f, input.WheelDelta), 25, 450);
        if (overMap && input.IsButtonDown(PointerButton.Middle)) Target -= new Vector2(input.PointerDelta.X, input.PointerDelta.Y) * Distance * 0.0016f;
        var pan = Vector2.Zero;
        if (input.IsKeyDown(Key.W) || input.IsKeyDown(Key.Up)) pan.Y += 1;
        // The && binds first: S with Ctrl held is left to saving, while the Down key pans with or
        // without Ctrl.
        if (input.IsKeyDown(Key.S) && !input.Control || input.IsKeyDown(Key.Down)) pan.Y -= 1;
        if (input.IsKeyDown(Key.A) || input.IsKeyDown(Key.Left)) pan.X -= 1;
        if (input.IsKeyDown(Key.D) || input.IsKeyDown(Key.Right)) pan.X += 1;
        // At a distance of 150 a held key moves the view 120 units a second, whatever the frame
        // rate.
        Target += pan * Distance * 0.8f * dt;
    }

    private void PlaceCamera()
    {
        var t = ViewCamera.Transform;
        t.EulerAngles = new Vector3(Pitch, 0, 0);
        // Read after the angles are set, then followed backwards from the target, so Target stays
        // in the middle of the view. At distance 150 the camera is about 132 up and 70 back.
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        t.Position = new Vector3(Target.X, 0, Target.Y) - forward * Distance;
    }

    /// <summary>
    /// A chosen tool takes the click first. Otherwise cameras are tried before pieces and pieces
    /// before areas, so a small mark is not hidden by a larger thing around it.
    /// </summary>
    private void Press(Vector2 point)
    {
        var m = Editor.Map;
        if (Tool is { } kind)
        {
            // The tool stays chosen, so further clicks place more of the same kind.
            var name = Editor.Place(kind, point);
            Select(name);
            Say($"placed {name}");
            return;
        }
        foreach (var side in new[] { FightData.SpawnSide.Bottom, FightData.SpawnSide.Top })
        {
            var c = m.Camera(side).Position;
            if (Vector2.Distance(new Vector2(c.X, c.Z), point) <= CameraPickRadius * Distance / 150f)
            {
                Select(null, camera: side);
                StartDrag(point, new Vector2(c.X, c.Z));
                return;
            }
        }
        if (m.PieceAt(point) is { } p)
        {
            Select(p.Name);
            StartDrag(point, p.Position);
        }
        else if (m.AreaAt(point) is { } area)
        {
            Select(null, area: area);
            StartDrag(point, new Vector2(m.Area(area).X, m.Area(area).Z));
        }
        else Select(null);
    }

    private void StartDrag(Vector2 pointer, Vector2 at)
    {
        // A piece at (10, 5) pressed at (11, 4) gives (-1, 1); with the pointer at (20, 4) Drag
        // moves it to (19, 5).
        grab = at - pointer;
        dragging = true;
        Editor.BeginGesture();
    }

    private void Drag(Vector2 pointer)
    {
        var to = pointer + grab;
        if (SelectedPiece is { } p) Editor.Move(p, to);
        else if (SelectedArea is { } a) Editor.MoveArea(a, to);
        else if (SelectedCamera is { } c) Editor.MoveCamera(c, to);
    }

    private void Keys(InputSystem input)
    {
        bool ctrl = input.Control;
        if (ctrl && input.WasKeyPressed(Key.Z)) { if (input.Shift) Editor.Redo(); else Editor.Undo(); }
        if (ctrl && input.WasKeyPressed(Key.Y)) Editor.Redo();
        if (ctrl && input.WasKeyPressed(Key.S)) Save();
        // With Ctrl held the plain keys below are skipped, so Ctrl+R does not turn and Ctrl+S does
        // nothing but save.
        if (ctrl) return;
        // The first Escape puts the tool away and keeps the selection; the next one clears it.
        if (input.WasKeyPressed(Key.Escape)) { if (Tool is not null) ChooseTool(null); else Select(null); }
        if (input.WasKeyPressed(Key.Digit0)) ChooseTool(null);
        // Counts on the digit keys having consecutive values from Digit1, in the order of
        // PieceKind.All.
        for (int i = 0; i < PieceKind.All.Count; i++)
            if (input.WasKeyPressed(Key.Digit1 + i)) ChooseTool(PieceKind.All[i]);
        if (input.WasKeyPressed(Key.R)) TurnSelected(input.Shift ? -MapEditor.TurnStep : MapEditor.TurnStep);
        if (input.WasKeyPressed(Key.Delete) || input.WasKeyPressed(Key.Backspace)) DeleteSelected();
        if (input.WasKeyPressed(Key.G)) CycleGrid();
        if (input.WasKeyPressed(Key.T)) Test();
        if (SelectedCamera is { } c)
        {
            if (input.WasKeyPressed(Key.PageUp)) Editor.RaiseCamera(c, 2);
            if (input.WasKeyPressed(Key.PageDown)) Editor.RaiseCamera(c, -2);
            if (input.WasKeyPressed(Key.Equals) || input.WasKeyPressed(Key.KeypadPlus)) Editor.WidenCameraLimits(c, 5);
            if (input.WasKeyPressed(Key.Minus) || input.WasKeyPressed(Key.KeypadMinus)) Editor.WidenCameraLimits(c, -5);
        }
    }
}
