namespace Korvas.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>The path ends at the requested point.</summary>
    Complete = 0,
    /// <summary>The requested point cannot be reached; the path ends at the nearest reachable point.</summary>
    Partial = 1,
    /// <summary>No path: no walkable ground near the start, or no navigation grid.</summary>
    Invalid = 2,
}
