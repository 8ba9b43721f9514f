namespace Korvas.Engine.Navigation;

/// <summary>
/// The navigation of one world: the current map's <see cref="NavGrid"/>, the obstacles carved
/// into it and the agents that walk on it. Agents step after the behaviours' FixedUpdate and
/// before physics, so contacts see where they went.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    public const int DefaultOrder = 50;

    private readonly List<NavAgent> agents = new();
    private readonly List<NavObstacle> obstacles = new();
    private NavGrid? grid;

    public static NavigationSystem Of(World world) => world.GetSystem<NavigationSystem>() ?? world.AddSystem(new NavigationSystem());

    public override int Order => DefaultOrder;

    /// <summary>The walkable ground of the loaded map; null when none is loaded. Setting it carves the live obstacles into it.</summary>
    public NavGrid? Grid
    {
        get => grid;
        set
        {
            if (ReferenceEquals(grid, value)) return;
            foreach (var o in obstacles) o.Uncarve();
            grid = value;
            foreach (var o in obstacles) o.Carve(grid);
        }
    }

    public int AgentCount => agents.Count;

    internal void Add(NavAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Remove(NavAgent a) => agents.Remove(a);

    internal void Add(NavObstacle o)
    {
        if (obstacles.Contains(o)) return;
        obstacles.Add(o);
        o.Carve(grid);
    }

    internal void Remove(NavObstacle o)
    {
        if (obstacles.Remove(o)) o.Uncarve();
    }

    protected internal override void Tick(double dt)
    {
        foreach (var o in obstacles) o.RecarveIfMoved(grid);
        float step = (float)dt;
        for (int i = 0; i < agents.Count; i++) agents[i].Step(step);
    }
}
