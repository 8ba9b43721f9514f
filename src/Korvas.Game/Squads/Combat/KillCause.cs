namespace Korvas.Game.Squads;

/// <summary>What killed a soldier. Stored as a replicated int, so the values are fixed.</summary>
public enum KillCause
{
    None = 0,
    Melee = 1,
    Arrow = 2,
}
