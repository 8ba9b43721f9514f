namespace Korvas.Game.Ui.Kit;

/// <summary>Progress of a screen animation, 0 to 1, advanced once a frame.</summary>
public static class Step
{
    /// <summary>Advances f by step; false once f was already exactly 1 (the last frame has been applied).</summary>
    public static bool Forward(ref float f, float step)
    {
        if (f < 0) { f = 0; return true; }
        if (f == 1f) return false;
        f = Math.Min(1f, f + Safe(step));
        return true;
    }

    /// <summary>Takes step from f; false once f was already exactly 0.</summary>
    public static bool Backwards(ref float f, float step)
    {
        if (f > 1) { f = 1; return true; }
        if (f == 0f) return false;
        f = Math.Max(0f, f - Safe(step));
        return true;
    }

    // A zero-length animation (step = dt / 0) must finish, not stall on NaN.
    private static float Safe(float step) => float.IsNaN(step) ? 1f : step;
}
