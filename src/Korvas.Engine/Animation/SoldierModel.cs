namespace Korvas.Engine.Animation;

/// <summary>The body a soldier is drawn with; each has its own bones and clips.</summary>
public enum SoldierModel
{
    /// <summary>Sword and shield, on foot.</summary>
    Swordsman = 0,
    /// <summary>Bow and a small shield, on foot.</summary>
    Archer = 1,
    /// <summary>Rider with a sword and shield on a horse.</summary>
    Horseman = 2,
}
