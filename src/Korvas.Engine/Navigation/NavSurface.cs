using System.Numerics;

namespace Korvas.Engine.Navigation;

/// <summary>
/// Puts a map's walkable ground into the world's navigation when the object wakes: a rectangle of
/// <see cref="Size"/> on X, Z around the object. Set the fields, then call <see cref="Build"/>
/// (or add the component to an inactive object and activate it). Removing it clears the grid it built.
/// </summary>
public sealed class NavSurface : Behaviour
{
    public Vector2 Size { get; set; } = new(100, 100);
    public float CellSize { get; set; } = 0.5f;
    public float AgentRadius { get; set; } = 0.5f;

    public NavGrid? Grid { get; private set; }

    protected override void Awake() => Build();

    /// <summary>Builds the grid from the current fields and makes it the world's.</summary>
    public NavGrid Build()
    {
        var p = Transform.Position;
        var half = Size * 0.5f;
        var built = new NavGrid(new Vector2(p.X - half.X, p.Z - half.Y), new Vector2(p.X + half.X, p.Z + half.Y), CellSize, AgentRadius, p.Y);
        Grid = built;
        // The surface built last is the map in play.
        NavigationSystem.Of(World).Grid = built;
        return built;
    }

    protected override void OnDestroy()
    {
        var nav = NavigationSystem.Of(World);
        if (Grid is not null && ReferenceEquals(nav.Grid, Grid)) nav.Grid = null;
    }
}
