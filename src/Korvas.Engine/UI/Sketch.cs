using System.Numerics;

namespace Korvas.Engine.UI;

/// <summary>
/// Dots, lines and filled quads drawn in an element's rectangle, in its own units (0..1 on each axis,
/// Y up), clipped to the rectangle: a map's marks. Its owner refills the lists each frame; they keep
/// their storage, so a full redraw allocates nothing.
/// </summary>
public sealed class Sketch : Graphic
{
    public readonly record struct Dot(Vector2 Centre, float Radius, Color Color);

    public readonly record struct Line(Vector2 From, Vector2 To, float Width, Color Color);

    /// <summary>Dots; their radius is in canvas units (scaled as the interface is).</summary>
    public List<Dot> Dots { get; } = new();

    /// <summary>Lines; their width is in canvas units.</summary>
    public List<Line> Lines { get; } = new();

    public void Clear()
    {
        Dots.Clear();
        Lines.Clear();
    }
}
