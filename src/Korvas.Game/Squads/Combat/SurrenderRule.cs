namespace Korvas.Game.Squads;

/// <summary>
/// When a squad gives up: without attackers only when almost nobody is left; under attack when its
/// share of survivors falls to a threshold that grows with the sides it is attacked from.
/// </summary>
public static class SurrenderRule
{
    /// <summary>Soldiers left at which a squad nobody attacks gives up.</summary>
    public const int AloneLimit = 3;

    /// <summary>The share of soldiers left at or below which the squad gives up; NaN when no side is attacked.</summary>
    public static float Threshold(bool front, bool rear, bool left, bool right, bool horse)
    {
        int flanks = (left ? 1 : 0) + (right ? 1 : 0);
        if (front && rear) return flanks switch { 0 => 0.65f, 1 => 0.75f, _ => 0.85f };
        if (front) return flanks == 0 ? 0.25f : 0.35f;
        if (rear) return flanks == 0 ? (horse ? 0.25f : 0.35f) : 0.35f;
        return flanks switch
        {
            0 => float.NaN,
            1 => 0.25f,
            _ => horse ? 0.35f : 0.45f,
        };
    }

    /// <summary>Whether a squad of <paramref name="full"/> with <paramref name="left"/> soldiers standing gives up.</summary>
    public static bool ShouldSurrender(int left, int full, bool frontAttack, bool rearAttack, bool leftAttack, bool rightAttack, bool horse)
    {
        if (!(frontAttack || rearAttack || leftAttack || rightAttack)) return left <= AloneLimit;
        if (full <= 0) return false;
        float share = (float)left / full;
        return share <= Threshold(frontAttack, rearAttack, leftAttack, rightAttack, horse);
    }
}
