namespace Korvas.Game.Replays;

/// <summary>One event of the fight at a time in milliseconds from the start of the recording.</summary>
public readonly record struct ReplayEvent(uint TimeMs, ReplayEventKind Kind, int A, int B, int C)
{
    public const int CauseMelee = 1;
    public const int CauseArrow = 2;
}
