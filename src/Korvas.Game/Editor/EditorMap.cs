using System.Collections.Immutable;
using System.Numerics;
using Korvas.Game.Content;

namespace Korvas.Game.Editor;

/// <summary>
/// The map being edited, as one immutable value (so undo keeps whole states): the map file's
/// fields, with its three box lists gathered into pieces. <see cref="FromDefinition"/> and
/// <see cref="ToDefinition"/> turn a map file's definition into this and back without change.
/// </summary>
public sealed record EditorMap
{
    /// <summary>Name endings that join a blocker or a navigation box to the piece of the same name.</summary>
    public const string BlockerSuffix = "_block";
    public const string NavigationSuffix = "_nav";

    public required int Id { get; init; }
    public required string Map { get; init; }
    public required string DisplayName { get; init; }
    public required string SceneName { get; init; }
    public required Vector2 GroundCenter { get; init; }
    public required Vector2 GroundSize { get; init; }
    public required Vector3 AreaColliderSize { get; init; }
    public required Vector3 AreaScale { get; init; }
    public required Vector3 AreaBottom { get; init; }
    public required Vector3 AreaTop { get; init; }
    public required Vector2 AutoArmyBaseBottom { get; init; }
    public required Vector2 AutoArmyBaseTop { get; init; }
    public required MapCameraFraming CameraBottom { get; init; }
    public required MapCameraFraming CameraTop { get; init; }
    public required ImmutableList<EditorPiece> Pieces { get; init; }

    public Vector3 Area(FightData.SpawnSide side) => side == FightData.SpawnSide.Top ? AreaTop : AreaBottom;
    public Vector2 AutoArmyBase(FightData.SpawnSide side) => side == FightData.SpawnSide.Top ? AutoArmyBaseTop : AutoArmyBaseBottom;
    public MapCameraFraming Camera(FightData.SpawnSide side) => side == FightData.SpawnSide.Top ? CameraTop : CameraBottom;

    /// <summary>Ground extent (X, Z) of a placement area.</summary>
    public Vector2 AreaFootprint => new(AreaColliderSize.X * AreaScale.X, AreaColliderSize.Z * AreaScale.Z);

    public EditorPiece? Find(string name) => Pieces.Find(p => p.Name == name);

    /// <summary>The top-most piece under a ground point (the last placed wins), or null.</summary>
    public EditorPiece? PieceAt(Vector2 point)
    {
        for (int i = Pieces.Count - 1; i >= 0; i--)
            if (Pieces[i].Covers(point)) return Pieces[i];
        return null;
    }

    /// <summary>The placement area whose footprint holds a ground point, or null.</summary>
    public FightData.SpawnSide? AreaAt(Vector2 point)
    {
        var half = AreaFootprint / 2;
        foreach (var side in new[] { FightData.SpawnSide.Bottom, FightData.SpawnSide.Top })
        {
            var c = Area(side);
            if (MathF.Abs(point.X - c.X) <= half.X && MathF.Abs(point.Y - c.Z) <= half.Y) return side;
        }
        return null;
    }

    public MapDefinition ToDefinition(string sourceFile)
    {
        var obstacles = new List<MapBox>();
        var blockers = new List<MapBox>();
        var navigation = new List<MapBox>();
        foreach (var piece in Pieces)
            foreach (var part in piece.Parts)
                (part.Layer switch
                {
                    PieceLayer.Obstacle => obstacles,
                    PieceLayer.ArrowBlocker => blockers,
                    _ => navigation,
                }).Add(piece.Box(part));
        return new MapDefinition
        {
            Id = Id,
            Map = Map,
            DisplayName = DisplayName,
            SceneName = SceneName,
            SourceFile = sourceFile,
            GroundCenter = GroundCenter,
            GroundSize = GroundSize,
            PlacementBottom = new MapPlacementArea(AreaColliderSize, AreaScale, AreaBottom),
            PlacementTop = new MapPlacementArea(AreaColliderSize, AreaScale, AreaTop),
            AutoArmyBaseBottom = AutoArmyBaseBottom,
            AutoArmyBaseTop = AutoArmyBaseTop,
            CameraBottom = CameraBottom,
            CameraTop = CameraTop,
            Obstacles = obstacles,
            ArrowBlockers = blockers,
            NavigationObstacles = navigation,
        };
    }

    public static EditorMap FromDefinition(MapDefinition m)
    {
        var pieces = new List<(string Name, Vector2 At, float Yaw, List<EditorPart> Parts)>();
        void Add(MapBox box, PieceLayer layer, string suffix)
        {
            var at = new Vector2(box.Center.X, box.Center.Z);
            string owner = suffix.Length > 0 && box.Name.EndsWith(suffix, StringComparison.Ordinal) ? box.Name[..^suffix.Length] : box.Name;
            var part = new EditorPart(layer, box.Name, box.Size, box.Center.Y);
            // A box joins the piece it is named after if it stands with it and has no part of its kind yet.
            int i = pieces.FindIndex(p => p.Name == owner && p.At == at && p.Yaw == box.Yaw && p.Parts.TrueForAll(x => x.Layer != layer));
            if (i >= 0) pieces[i].Parts.Add(part);
            else pieces.Add((UniqueName(pieces.Select(p => p.Name), owner), at, box.Yaw, [part]));
        }
        foreach (var b in m.Obstacles) Add(b, PieceLayer.Obstacle, "");
        foreach (var b in m.ArrowBlockers) Add(b, PieceLayer.ArrowBlocker, BlockerSuffix);
        foreach (var b in m.NavigationObstacles) Add(b, PieceLayer.NavigationObstacle, NavigationSuffix);

        return new EditorMap
        {
            Id = m.Id,
            Map = m.Map,
            DisplayName = m.DisplayName,
            SceneName = m.SceneName,
            GroundCenter = m.GroundCenter,
            GroundSize = m.GroundSize,
            AreaColliderSize = m.PlacementBottom.ColliderSize,
            AreaScale = m.PlacementBottom.Scale,
            AreaBottom = m.PlacementBottom.Center,
            AreaTop = m.PlacementTop.Center,
            AutoArmyBaseBottom = m.AutoArmyBaseBottom,
            AutoArmyBaseTop = m.AutoArmyBaseTop,
            CameraBottom = m.CameraBottom,
            CameraTop = m.CameraTop,
            Pieces = pieces.Select(p => new EditorPiece(p.Name,
                PieceKind.Infer(p.Name, p.Parts.Exists(x => x.Layer == PieceLayer.Obstacle), p.Parts.Exists(x => x.Layer == PieceLayer.ArrowBlocker)),
                p.At, p.Yaw, [.. p.Parts])).ToImmutableList(),
        };
    }

    /// <summary>
    /// An empty meadow for a map that has no file yet: a 240 × 180 m ground, the areas, army points
    /// and cameras where the shipped maps have them.
    /// </summary>
    public static EditorMap Blank(int id, string map, string displayName) => new()
    {
        Id = id,
        Map = map,
        DisplayName = displayName,
        SceneName = "map_" + SnakeCase(map),
        GroundCenter = Vector2.Zero,
        GroundSize = new Vector2(240, 180),
        AreaColliderSize = new Vector3(10, 0.1f, 10),
        AreaScale = new Vector3(2.5f, 1, 7),
        AreaBottom = new Vector3(85, 0.1f, 0),
        AreaTop = new Vector3(-85, 0.1f, 0),
        AutoArmyBaseBottom = new Vector2(75, 25),
        AutoArmyBaseTop = new Vector2(-75, 25),
        CameraBottom = new MapCameraFraming(new Vector3(100, 30, 0), new Vector3(50, -90, 0), -70, 70, -60, 110, null),
        CameraTop = new MapCameraFraming(new Vector3(-100, 30, 0), new Vector3(50, 90, 0), -70, 70, -110, 60, null),
        Pieces = [],
    };

    /// <summary>"OldCastle" → "old_castle", the map files' naming.</summary>
    public static string SnakeCase(string name)
    {
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsUpper(name[i]) && i > 0) s.Append('_');
            s.Append(char.ToLowerInvariant(name[i]));
        }
        return s.ToString();
    }

    /// <summary>A piece name no piece and no box uses yet: the wanted one, else with a number after it.</summary>
    public static string UniqueName(IEnumerable<string> taken, string wanted)
    {
        var used = new HashSet<string>(taken, StringComparer.Ordinal);
        if (!used.Contains(wanted)) return wanted;
        for (int n = 2; ; n++)
            if (!used.Contains(wanted + "_" + n)) return wanted + "_" + n;
    }
}
