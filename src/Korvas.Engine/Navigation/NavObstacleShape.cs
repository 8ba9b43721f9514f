namespace Korvas.Engine.Navigation;

public enum NavObstacleShape
{
    /// <summary>A box turned with its object (only the yaw counts).</summary>
    Box = 0,
    Circle = 1,
}
