using System.Collections.Immutable;
using System.Numerics;
using Korvas.Game.Content;

namespace Korvas.Game.Editor;

/// <summary>
/// A piece on the edited map: its boxes in the map's lists (a wall is a solid box, an arrow
/// blocker and a wider navigation box) that move and turn together about one ground point.
/// </summary>
public sealed record EditorPiece(string Name, PieceKind Kind, Vector2 Position, float Yaw, ImmutableArray<EditorPart> Parts)
{
    public MapBox Box(EditorPart part) => new(part.Name, new Vector3(Position.X, part.CenterY, Position.Y), part.Size, Yaw);

    public EditorPart? Part(PieceLayer layer)
    {
        foreach (var p in Parts) if (p.Layer == layer) return p;
        return null;
    }

    /// <summary>The largest of its boxes, the one picked and drawn as the piece.</summary>
    public EditorPart Main => Part(PieceLayer.Obstacle) ?? Part(PieceLayer.ArrowBlocker) ?? Parts[0];

    /// <summary>Whether a ground point lies on the piece (inside its main box's footprint).</summary>
    public bool Covers(Vector2 point)
    {
        float r = Yaw * MathF.PI / 180f;
        var d = point - Position;
        // Into the box's own frame: the inverse of the yaw the boxes are drawn with.
        float lx = d.X * MathF.Cos(r) - d.Y * MathF.Sin(r);
        float lz = d.X * MathF.Sin(r) + d.Y * MathF.Cos(r);
        var size = Main.Size;
        return MathF.Abs(lx) <= size.X / 2 && MathF.Abs(lz) <= size.Z / 2;
    }

    /// <summary>A new piece of a kind with its default boxes.</summary>
    public static EditorPiece Make(string name, PieceKind kind, Vector2 position, float yaw)
    {
        var parts = ImmutableArray.CreateBuilder<EditorPart>();
        var size = kind.Size;
        if (kind.Solid) parts.Add(new EditorPart(PieceLayer.Obstacle, name, size, size.Y / 2));
        if (kind.BlocksArrows) parts.Add(new EditorPart(PieceLayer.ArrowBlocker, name + EditorMap.BlockerSuffix, size, size.Y / 2));
        if (kind.BlocksPaths)
        {
            var wider = kind.Solid ? size + new Vector3(PieceKind.NavigationMargin, 0, PieceKind.NavigationMargin) : size;
            parts.Add(new EditorPart(PieceLayer.NavigationObstacle, name + EditorMap.NavigationSuffix, wider, size.Y / 2));
        }
        return new EditorPiece(name, kind, position, yaw, parts.ToImmutable());
    }
}
