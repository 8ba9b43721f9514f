namespace Korvas.Game.Squads;

/// <summary>What an arrow struck, which decides how it sounds.</summary>
public enum ArrowSurface
{
    Ground = 0,
    Shield = 1,
    Body = 2,
    Blocker = 3,
}
