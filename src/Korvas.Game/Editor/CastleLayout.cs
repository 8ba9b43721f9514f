using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;

namespace Korvas.Game.Editor;

/// <summary>
/// The castle layout document's form of a map's pieces: "objects", one map per piece with "id"
/// (the castle object kind), "x", "y" (always 0) and "z" (its ground point). The document keeps
/// no sizes and no names, so a kind number also carries the piece's turn in steps of
/// <see cref="MapEditor.TurnStep"/>: id = kind + kinds × step. Read back, pieces take their kind's
/// boxes at whole-metre points (nearest, halves to even), as the layout's loader always did.
/// </summary>
public static class CastleLayout
{
    public const string ObjectsField = "objects";
    public const string IdField = "id";
    public const string XField = "x";
    public const string YField = "y";
    public const string ZField = "z";

    /// <summary>The server takes at most this many objects.</summary>
    public const int MaxObjects = 2000;

    private static int Steps => (int)(360 / MapEditor.TurnStep);

    public static long CastleId(EditorPiece piece)
    {
        int step = (int)MathF.Round(piece.Yaw / MapEditor.TurnStep, MidpointRounding.AwayFromZero);
        step = ((step % Steps) + Steps) % Steps;
        return piece.Kind.CastleId + (long)PieceKind.All.Count * step;
    }

    public static IReadOnlyList<IReadOnlyDictionary<string, object?>> ToObjects(EditorMap map) =>
        map.Pieces.Select(p => (IReadOnlyDictionary<string, object?>)new Dictionary<string, object?>
        {
            [IdField] = CastleId(p),
            [XField] = (double)p.Position.X,
            [YField] = 0L,
            [ZField] = (double)p.Position.Y,
        }).ToList();

    /// <summary>The pieces of a layout document's fields, or null and the first fault found (nothing is half read).</summary>
    public static ImmutableList<EditorPiece>? ToPieces(IReadOnlyDictionary<string, object?> fields, out string? problem)
    {
        problem = null;
        if (!fields.TryGetValue(ObjectsField, out var value) || value is not IEnumerable<object?> objects)
        {
            problem = "the layout has no \"objects\" list";
            return null;
        }
        var pieces = ImmutableList.CreateBuilder<EditorPiece>();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        foreach (var o in objects)
        {
            string at = $"objects[{i++}]";
            if (i > MaxObjects) { problem = $"the layout holds more than {MaxObjects} objects"; return null; }
            if (o is not IReadOnlyDictionary<string, object?> m) { problem = at + ": not a map"; return null; }
            if (!m.TryGetValue(IdField, out var idValue) || idValue is not long id || id < 0) { problem = at + ": \"id\" is not a castle object kind"; return null; }
            var kind = PieceKind.ByCastleId(id % PieceKind.All.Count);
            long step = id / PieceKind.All.Count;
            if (kind is null || step >= Steps) { problem = $"{at}: {id} is not a castle object kind"; return null; }
            if (Number(m, XField) is not double x || Number(m, ZField) is not double z) { problem = at + ": \"x\" and \"z\" must be numbers"; return null; }
            var point = new Vector2((float)Math.Round(x, MidpointRounding.ToEven), (float)Math.Round(z, MidpointRounding.ToEven));
            counts[kind.Key] = counts.GetValueOrDefault(kind.Key) + 1;
            float yaw = step * MapEditor.TurnStep;
            if (yaw > 180) yaw -= 360;
            pieces.Add(EditorPiece.Make(kind.Key + "_" + counts[kind.Key].ToString(CultureInfo.InvariantCulture), kind, point, yaw));
        }
        return pieces.ToImmutable();
    }

    private static double? Number(IReadOnlyDictionary<string, object?> m, string field) => m.GetValueOrDefault(field) switch
    {
        long l => l,
        double d when double.IsFinite(d) => d,
        _ => null,
    };
}
