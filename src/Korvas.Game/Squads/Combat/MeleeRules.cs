namespace Korvas.Game.Squads;

/// <summary>The odds of hand-to-hand fighting: more opponents and a weaker defence make a death likelier.</summary>
public static class MeleeRules
{
    /// <summary>Enemies this close are opponents (squared metres).</summary>
    public const float OpponentDistanceSqr = 2.25f;

    /// <summary>How much of the defence counts against <paramref name="opponents"/> at once.</summary>
    public static float DefenceShare(int opponents) => opponents switch
    {
        <= 1 => 0.85f,
        2 => 0.65f,
        3 => 0.35f,
        _ => 0.25f,
    };

    /// <summary>Chance to die in one roll; the soldier dies when a uniform draw is below it.</summary>
    public static float DeathChance(int opponents, float closeDefence) => 1f - DefenceShare(opponents) * closeDefence;
}
