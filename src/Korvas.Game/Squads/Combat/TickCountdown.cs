namespace Korvas.Game.Squads;

/// <summary>
/// Periods of the combat rules in whole ticks. A float timer run down by a float step lands a hair
/// above zero and fires a tick late every period (3.033 s for 3 s); a tick count never drifts.
/// </summary>
public static class TickCountdown
{
    /// <summary>Ticks in <paramref name="seconds"/> at a tick of <paramref name="dt"/> seconds; at least one.</summary>
    public static int Ticks(float seconds, float dt) =>
        dt > 0f && float.IsFinite(seconds) ? Math.Max(1, (int)MathF.Round(seconds / dt)) : 1;
}
