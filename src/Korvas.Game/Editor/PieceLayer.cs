namespace Korvas.Game.Editor;

/// <summary>Which of the map's box lists a part of a piece goes to.</summary>
public enum PieceLayer
{
    /// <summary>Solid scenery: soldiers collide with it and it is drawn.</summary>
    Obstacle,
    /// <summary>Stops arrows.</summary>
    ArrowBlocker,
    /// <summary>Carved out of the navigation grid: paths go round it.</summary>
    NavigationObstacle,
}
