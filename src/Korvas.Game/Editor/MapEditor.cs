using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Korvas.Game.Content;

namespace Korvas.Game.Editor;

/// <summary>
/// An editing session on one map file: the operations a map maker uses (place, move, turn and
/// delete pieces, move the placement areas and the cameras), snapped to a grid, each one undoable;
/// checking through the game's own map loader; saving in the map file format. It knows nothing
/// of drawing or input: the editor's screen drives it.
/// </summary>
public sealed partial class MapEditor
{
    /// <summary>Turns snap to this many degrees.</summary>
    public const float TurnStep = 15f;
    public const float MinCameraHeight = 8f;
    public const float MaxCameraHeight = 80f;
    private const int UndoDepth = 200;

    private readonly List<EditorMap> undo = new();
    private readonly List<EditorMap> redo = new();
    private int placed;
    private EditorMap? gestureStart;

    public MapEditor(EditorMap map, string filePath)
    {
        Map = map;
        FilePath = Path.GetFullPath(filePath);
        Saved = map;
        // New pieces are numbered on from the highest number already in use ("wall_12" → 13).
        foreach (var p in map.Pieces)
            if (p.Name.LastIndexOf('_') is int at and > 0 && int.TryParse(p.Name.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                placed = Math.Max(placed, n);
    }

    /// <summary>Opens a map file, or starts a blank map of a shipped map's id when the file is not there yet.</summary>
    public static MapEditor Open(string filePath, int? blankId = null)
    {
        if (!File.Exists(filePath) && blankId is int id)
        {
            var name = MapLoader.MapNames[id];
            return new MapEditor(EditorMap.Blank(id, name, Match.LevelManager.MapNameByID(id)), filePath) { Saved = null };
        }
        return new MapEditor(EditorMap.FromDefinition(MapLoader.Load(filePath)), filePath);
    }

    public EditorMap Map { get; private set; }
    public string FilePath { get; }
    public string FileName => Path.GetFileName(FilePath);

    /// <summary>The state last written to the file (null before the first save of a new map).</summary>
    public EditorMap? Saved { get; private set; }
    public bool Dirty => !ReferenceEquals(Map, Saved);

    /// <summary>Grid step in metres that positions snap to; 0 places freely.</summary>
    public float Grid { get; set; } = 1f;

    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;

    /// <summary>Fired after every change of <see cref="Map"/> (an operation, an undo, a redo, a load).</summary>
    public event Action? Changed;

    public Vector2 Snap(Vector2 p) => Grid <= 0 ? p : new Vector2(SnapValue(p.X), SnapValue(p.Y));

    private float SnapValue(float v) => MathF.Round(v / Grid, MidpointRounding.AwayFromZero) * Grid;

    /// <summary>Places a new piece of a kind at a ground point; returns its name.</summary>
    public string Place(PieceKind kind, Vector2 at, float yaw = 0)
    {
        var taken = Map.Pieces.SelectMany(p => p.Parts.Select(x => x.Name).Append(p.Name)).ToList();
        string name;
        do name = EditorMap.UniqueName(taken, kind.Key + "_" + (++placed).ToString(CultureInfo.InvariantCulture));
        while (taken.Contains(name + EditorMap.BlockerSuffix) || taken.Contains(name + EditorMap.NavigationSuffix));
        var piece = EditorPiece.Make(name, kind, Snap(at), SnapTurn(yaw));
        Apply(Map with { Pieces = Map.Pieces.Add(piece) });
        return name;
    }

    public bool Move(string piece, Vector2 to) =>
        Change(piece, p => p with { Position = Snap(to) });

    /// <summary>Turns a piece by some degrees about its ground point (the result snaps to <see cref="TurnStep"/>).</summary>
    public bool Turn(string piece, float degrees) =>
        Change(piece, p => p with { Yaw = SnapTurn(p.Yaw + degrees) });

    public bool Delete(string piece)
    {
        var p = Map.Find(piece);
        if (p is null) return false;
        Apply(Map with { Pieces = Map.Pieces.Remove(p) });
        return true;
    }

    /// <summary>Moves a side's placement area; the base point of its automatic army moves with it.</summary>
    public void MoveArea(FightData.SpawnSide side, Vector2 to)
    {
        var at = Snap(to);
        var old = Map.Area(side);
        var shift = new Vector2(at.X - old.X, at.Y - old.Z);
        var area = new Vector3(at.X, old.Y, at.Y);
        Apply(side == FightData.SpawnSide.Top
            ? Map with { AreaTop = area, AutoArmyBaseTop = Map.AutoArmyBaseTop + shift }
            : Map with { AreaBottom = area, AutoArmyBaseBottom = Map.AutoArmyBaseBottom + shift });
    }

    /// <summary>
    /// Moves where a side's battle camera starts; its limits move with it. The camera's limits are
    /// whole metres, so the start moves by whole metres too.
    /// </summary>
    public void MoveCamera(FightData.SpawnSide side, Vector2 to)
    {
        var c = Map.Camera(side);
        var at = Snap(to);
        int dx = (int)MathF.Round(at.X - c.Position.X), dz = (int)MathF.Round(at.Y - c.Position.Z);
        SetCamera(side, c with
        {
            Position = c.Position + new Vector3(dx, 0, dz),
            LimitXmin = c.LimitXmin + dx, LimitXmax = c.LimitXmax + dx,
            LimitZmin = c.LimitZmin + dz, LimitZmax = c.LimitZmax + dz,
        });
    }

    /// <summary>Raises or lowers where a side's camera starts, within the battle camera's heights.</summary>
    public void RaiseCamera(FightData.SpawnSide side, float metres)
    {
        var c = Map.Camera(side);
        float y = Math.Clamp(c.Position.Y + metres, MinCameraHeight, MaxCameraHeight);
        SetCamera(side, c with { Position = c.Position with { Y = y } });
    }

    /// <summary>Widens (or narrows, with a negative value) how far a side's camera may move, on every edge.</summary>
    public void WidenCameraLimits(FightData.SpawnSide side, int metres)
    {
        var c = Map.Camera(side);
        SetCamera(side, c with
        {
            LimitXmin = c.LimitXmin - metres, LimitXmax = c.LimitXmax + metres,
            LimitZmin = c.LimitZmin - metres, LimitZmax = c.LimitZmax + metres,
        });
    }

    private void SetCamera(FightData.SpawnSide side, MapCameraFraming framing) =>
        Apply(side == FightData.SpawnSide.Top ? Map with { CameraTop = framing } : Map with { CameraBottom = framing });

    public bool Undo()
    {
        EndGesture();
        if (undo.Count == 0) return false;
        redo.Add(Map);
        Map = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        EndGesture();
        if (redo.Count == 0) return false;
        undo.Add(Map);
        Map = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        Changed?.Invoke();
        return true;
    }

    /// <summary>The map as the game would load it from the file (the definition read back through the loader).</summary>
    public MapDefinition Definition() => ToLoaded(Map, out _) ?? Map.ToDefinition(FileName);

    /// <summary>The first reason the game's loader would refuse the map, or null when it loads.</summary>
    public EditorProblem? Validate()
    {
        ToLoaded(Map, out var problem);
        return problem;
    }

    /// <summary>Writes the map file if the game's loader takes it; otherwise leaves the file alone and says why.</summary>
    public EditorProblem? Save()
    {
        if (ToLoaded(Map, out var problem) is not { } loaded) return problem;
        MapWriter.Save(loaded, FilePath);
        Saved = Map;
        Changed?.Invoke();
        return null;
    }

    /// <summary>The castle layout of the map for the shared layout document: one object per piece.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, object?>> CastleLayout() => Editor.CastleLayout.ToObjects(Map);

    /// <summary>Puts the pieces of a castle layout document in place of the map's pieces (undoable).</summary>
    public string? LoadCastleLayout(IReadOnlyDictionary<string, object?> fields)
    {
        var pieces = Editor.CastleLayout.ToPieces(fields, out var problem);
        if (pieces is null) return problem;
        Apply(Map with { Pieces = pieces });
        return null;
    }

    private bool Change(string name, Func<EditorPiece, EditorPiece> edit)
    {
        var p = Map.Find(name);
        if (p is null) return false;
        var changed = edit(p);
        if (changed == p) return true;
        Apply(Map with { Pieces = Map.Pieces.Replace(p, changed) });
        return true;
    }

    /// <summary>
    /// Starts a gesture (a drag): the changes until <see cref="EndGesture"/> are one step to undo,
    /// though the map follows every one of them.
    /// </summary>
    public void BeginGesture() => gestureStart ??= Map;

    public void EndGesture()
    {
        if (gestureStart is not { } start) return;
        gestureStart = null;
        if (ReferenceEquals(start, Map)) return;
        undo.Add(start);
        if (undo.Count > UndoDepth) undo.RemoveAt(0);
    }

    private void Apply(EditorMap next)
    {
        if (next == Map) return;
        if (gestureStart is not null)
        {
            Map = next;
            redo.Clear();
            Changed?.Invoke();
            return;
        }
        undo.Add(Map);
        if (undo.Count > UndoDepth) undo.RemoveAt(0);
        redo.Clear();
        Map = next;
        Changed?.Invoke();
    }

    private static float SnapTurn(float yaw)
    {
        float snapped = MathF.Round(yaw / TurnStep, MidpointRounding.AwayFromZero) * TurnStep;
        // Kept in (-180, 180], as the shipped maps write their turns.
        snapped %= 360;
        if (snapped > 180) snapped -= 360;
        if (snapped <= -180) snapped += 360;
        return snapped == 0 ? 0 : snapped;
    }

    [GeneratedRegex(@"^(obstacles|arrowBlockers|navigationObstacles)\[(\d+)\]")]
    private static partial Regex ListEntry();

    [GeneratedRegex(@"'([^']+)'")]
    private static partial Regex Quoted();

    /// <summary>Writes the map as its file and reads that back with the game's loader; the loader's refusal becomes a problem naming its piece.</summary>
    private MapDefinition? ToLoaded(EditorMap map, out EditorProblem? problem)
    {
        problem = null;
        try
        {
            return MapLoader.Parse(MapWriter.Write(map.ToDefinition(FileName)), FileName);
        }
        catch (MapContentException e)
        {
            // "file: field: problem"
            string rest = e.Message.StartsWith(FileName + ": ", StringComparison.Ordinal) ? e.Message[(FileName.Length + 2)..] : e.Message;
            int colon = rest.IndexOf(": ", StringComparison.Ordinal);
            string field = colon > 0 ? rest[..colon] : "";
            problem = new EditorProblem(rest, field, Culprit(map, field, rest));
            return null;
        }
    }

    private static string? Culprit(EditorMap map, string field, string message)
    {
        foreach (System.Text.RegularExpressions.Match q in Quoted().Matches(message))
            foreach (var p in map.Pieces)
                if (p.Name == q.Groups[1].Value || p.Parts.Any(x => x.Name == q.Groups[1].Value)) return p.Name;
        if (ListEntry().Match(field) is { Success: true } m)
        {
            var layer = m.Groups[1].Value switch
            {
                "obstacles" => PieceLayer.Obstacle,
                "arrowBlockers" => PieceLayer.ArrowBlocker,
                _ => PieceLayer.NavigationObstacle,
            };
            int index = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            foreach (var p in map.Pieces)
                foreach (var part in p.Parts)
                    if (part.Layer == layer && index-- == 0) return p.Name;
        }
        return null;
    }
}
