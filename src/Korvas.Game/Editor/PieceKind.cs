using System.Numerics;

namespace Korvas.Game.Editor;

/// <summary>
/// A kind of castle piece or obstacle the editor places: its default box and which lists it goes
/// to. <see cref="Key"/> starts the names of the pieces made of it (content text, e.g. "wall_3");
/// <see cref="CastleId"/> is its kind number in the castle layout document.
/// </summary>
public sealed record PieceKind(int CastleId, string Key, string Title, Vector3 Size, bool Solid, bool BlocksArrows, bool BlocksPaths)
{
    /// <summary>How much wider than the solid box a navigation part is, so paths keep clear of walls.</summary>
    public const float NavigationMargin = 1f;

    public static PieceKind Wall { get; } = new(0, "wall", "Wall", new(3, 6, 20), true, true, true);
    public static PieceKind Tower { get; } = new(1, "tower", "Tower", new(8, 10, 8), true, true, true);
    public static PieceKind Gate { get; } = new(2, "gate", "Gate", new(6, 8, 10), true, true, true);
    public static PieceKind House { get; } = new(3, "house", "House", new(8, 5, 6), true, true, true);
    public static PieceKind Rock { get; } = new(4, "rock", "Rock", new(4, 2, 4), true, false, true);
    public static PieceKind Tree { get; } = new(5, "tree", "Tree", new(2, 8, 2), true, true, true);
    public static PieceKind ArrowBlocker { get; } = new(6, "blocker", "Arrow blocker", new(2, 4, 10), false, true, false);
    public static PieceKind NavigationObstacle { get; } = new(7, "obstacle", "Path obstacle", new(8, 1, 8), false, false, true);

    /// <summary>Every kind, in the order of the editor's palette (keys 1 to 8).</summary>
    public static IReadOnlyList<PieceKind> All { get; } = Array.AsReadOnly([Wall, Tower, Gate, House, Rock, Tree, ArrowBlocker, NavigationObstacle]);

    public static PieceKind? ByCastleId(long id) => id >= 0 && id < All.Count ? All[(int)id] : null;

    /// <summary>
    /// The kind of a piece read from a map file: by the start of its name ("wall_north" is a wall),
    /// else by the lists it is in.
    /// </summary>
    public static PieceKind Infer(string name, bool solid, bool blocksArrows)
    {
        foreach (var k in All)
            if (name == k.Key || name.StartsWith(k.Key + "_", StringComparison.Ordinal)) return k;
        if (solid) return blocksArrows ? Wall : Rock;
        return blocksArrows ? ArrowBlocker : NavigationObstacle;
    }
}
