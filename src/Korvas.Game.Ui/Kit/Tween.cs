/*
 * Supplies the easing formulas that Panel animates with. GetEasingFunction picks a (start, end,
 * value) function by type, and Curve fixes its ends at 0 and 1. The functions are pure and share
 * no state, and only Spring clamps the value, so callers keep it within 0 to 1. Results may leave
 * the range between start and end in the back, elastic and spring eases, and the exponential ones
 * come within 1/1024 of the distance at an end rather than meeting it exactly.
 */
namespace Korvas.Game.Ui.Kit;

/// <summary>The easing table of the screens: Penner's equations with the usual constants, plus spring.</summary>
public static class Tween
{
    /// <summary>
    /// The numbers follow the order of the names, so inserting one renumbers those after it.
    /// </summary>
    public enum EaseType
    {
        easeInQuad = 0, easeOutQuad, easeInOutQuad, easeInCubic, easeOutCubic, easeInOutCubic,
        easeInQuart, easeOutQuart, easeInOutQuart, easeInQuint, easeOutQuint, easeInOutQuint,
        easeInSine, easeOutSine, easeInOutSine, easeInExpo, easeOutExpo, easeInOutExpo,
        easeInCirc, easeOutCirc, easeInOutCirc, linear, spring, easeInBounce, easeOutBounce,
        easeInOutBounce, easeInBack, easeOutBack, easeInOutBack, easeInElastic, easeOutElastic,
        easeInOutElastic, punch,
    }

    /// <summary>(start, end, value 0..1) → eased value; null for <c>punch</c> and anything unknown.</summary>
    public static Func<float, float, float, float>? GetEasingFunction(EaseType easeType) => easeType switch
    {
        EaseType.easeInQuad => static (s, e, v) => (e - s) * v * v + s,
        EaseType.easeOutQuad => static (s, e, v) => -(e - s) * v * (v - 2) + s,
        EaseType.easeInOutQuad => EaseInOutQuad,
        EaseType.easeInCubic => static (s, e, v) => (e - s) * v * v * v + s,
        EaseType.easeOutCubic => static (s, e, v) => { v--; return (e - s) * (v * v * v + 1) + s; },
        EaseType.easeInOutCubic => EaseInOutCubic,
        EaseType.easeInQuart => static (s, e, v) => (e - s) * v * v * v * v + s,
        EaseType.easeOutQuart => static (s, e, v) => { v--; return -(e - s) * (v * v * v * v - 1) + s; },
        EaseType.easeInOutQuart => EaseInOutQuart,
        EaseType.easeInQuint => static (s, e, v) => (e - s) * v * v * v * v * v + s,
        EaseType.easeOutQuint => static (s, e, v) => { v--; return (e - s) * (v * v * v * v * v + 1) + s; },
        EaseType.easeInOutQuint => EaseInOutQuint,
        EaseType.easeInSine => static (s, e, v) => -(e - s) * MathF.Cos(v * MathF.PI / 2) + (e - s) + s,
        EaseType.easeOutSine => static (s, e, v) => (e - s) * MathF.Sin(v * MathF.PI / 2) + s,
        EaseType.easeInOutSine => static (s, e, v) => -(e - s) / 2 * (MathF.Cos(MathF.PI * v) - 1) + s,
        EaseType.easeInExpo => static (s, e, v) => (e - s) * MathF.Pow(2, 10 * (v - 1)) + s,
        EaseType.easeOutExpo => static (s, e, v) => (e - s) * (-MathF.Pow(2, -10 * v) + 1) + s,
        EaseType.easeInOutExpo => EaseInOutExpo,
        EaseType.easeInCirc => static (s, e, v) => -(e - s) * (MathF.Sqrt(1 - v * v) - 1) + s,
        EaseType.easeOutCirc => static (s, e, v) => { v--; return (e - s) * MathF.Sqrt(1 - v * v) + s; },
        EaseType.easeInOutCirc => EaseInOutCirc,
        EaseType.linear => Linear,
        EaseType.spring => Spring,
        EaseType.easeInBounce => EaseInBounce,
        EaseType.easeOutBounce => EaseOutBounce,
        EaseType.easeInOutBounce => static (s, e, v) =>
            v < 0.5f ? EaseInBounce(0, e - s, v * 2) * 0.5f + s : EaseOutBounce(0, e - s, v * 2 - 1) * 0.5f + (e - s) * 0.5f + s,
        EaseType.easeInBack => static (s, e, v) => { const float b = 1.70158f; return (e - s) * v * v * ((b + 1) * v - b) + s; },
        EaseType.easeOutBack => static (s, e, v) => { const float b = 1.70158f; v -= 1; return (e - s) * (v * v * ((b + 1) * v + b) + 1) + s; },
        EaseType.easeInOutBack => EaseInOutBack,
        EaseType.easeInElastic => EaseInElastic,
        EaseType.easeOutElastic => EaseOutElastic,
        EaseType.easeInOutElastic => EaseInOutElastic,
        _ => null,
    };

    /// <summary>The curve of an ease from 0 to 1, for the engine's tweens.</summary>
    public static Func<float, float>? Curve(EaseType easeType) =>
        GetEasingFunction(easeType) is { } f ? v => f(0, 1, v) : null;

    /// <summary>
    /// Not clamped: from 0 to 10, a value of 1.5 gives 15.
    /// </summary>
    public static float Linear(float start, float end, float value) => start + (end - start) * value;

    private static float EaseInOutQuad(float s, float e, float v)
    {
        // The InOut methods double v to 0..2 and turn e into the distance; below 1 the
        // accelerating half runs, above it the mirrored one. From 0 to 10, v = 0.25 gives 1.25,
        // 0.5 gives 5 and 0.75 gives 8.75.
        v /= .5f; e -= s;
        if (v < 1) return e / 2 * v * v + s;
        v--;
        return -e / 2 * (v * (v - 2) - 1) + s;
    }

    private static float EaseInOutCubic(float s, float e, float v)
    {
        v /= .5f; e -= s;
        if (v < 1) return e / 2 * v * v * v + s;
        // Now v runs from -1 to 0, so the bracket grows from 1 to 2 and the curve continues from
        // the midpoint to the end.
        v -= 2;
        return e / 2 * (v * v * v + 2) + s;
    }

    private static float EaseInOutQuart(float s, float e, float v)
    {
        v /= .5f; e -= s;
        if (v < 1) return e / 2 * v * v * v * v + s;
        v -= 2;
        // An even power loses the sign of v, hence the negated form, which also grows from 1 to 2.
        return -e / 2 * (v * v * v * v - 2) + s;
    }

    private static float EaseInOutQuint(float s, float e, float v)
    {
        v /= .5f; e -= s;
        if (v < 1) return e / 2 * v * v * v * v * v + s;
        v -= 2;
        return e / 2 * (v * v * v * v * v + 2) + s;
    }

    private static float EaseInOutExpo(float s, float e, float v)
    {
        v /= .5f; e -= s;
        if (v < 1) return e / 2 * MathF.Pow(2, 10 * (v - 1)) + s;
        // Unlike the power curves this shifts by 1, so v runs from 0 to 1 and the half starts
        // exactly at the midpoint.
        v--;
        return e / 2 * (-MathF.Pow(2, -10 * v) + 2) + s;
    }

    private static float EaseInOutCirc(float s, float e, float v)
    {
        v /= .5f; e -= s;
        if (v < 1) return -e / 2 * (MathF.Sqrt(1 - v * v) - 1) + s;
        // Keeps v within -1 to 0, where the root below has a non-negative argument.
        v -= 2;
        return e / 2 * (MathF.Sqrt(1 - v * v) + 1) + s;
    }

    private static float Spring(float s, float e, float v)
    {
        // Above 1 the base 1 - v would be negative, and its power 2.2 NaN.
        v = Math.Clamp(v, 0, 1);
        // At 1 the power term is 0 and the last factor 1, so the result is exactly the end.
        v = (MathF.Sin(v * MathF.PI * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1f - v, 2.2f) + v) * (1f + 1.2f * (1f - v));
        return s + (e - s) * v;
    }

    /// <summary>
    /// The out bounce played backwards and subtracted from the distance: at v = 1 it subtracts 0
    /// and gives e.
    /// </summary>
    private static float EaseInBounce(float s, float e, float v) => (e - s) - EaseOutBounce(0, e - s, 1f - v) + s;

    private static float EaseOutBounce(float s, float e, float v)
    {
        // Four parabolas; 7.5625 is 2.75 squared, so the first reaches the full distance at v =
        // 1/2.75. Each later one is centred on its own lowest point, such as 0.75 of the distance
        // at v = 1.5/2.75.
        e -= s;
        if (v < 1 / 2.75f) return e * (7.5625f * v * v) + s;
        if (v < 2 / 2.75f) { v -= 1.5f / 2.75f; return e * (7.5625f * v * v + .75f) + s; }
        if (v < 2.5 / 2.75) { v -= 2.25f / 2.75f; return e * (7.5625f * v * v + .9375f) + s; }
        v -= 2.625f / 2.75f;
        return e * (7.5625f * v * v + .984375f) + s;
    }

    private static float EaseInOutBack(float s, float e, float v)
    {
        // b sets how far the curve dips below the start in the first half and passes the end in
        // the second; both halves scale it by 1.525.
        float b = 1.70158f;
        e -= s;
        v /= .5f;
        if (v < 1) { b *= 1.525f; return e / 2 * (v * v * ((b + 1) * v - b)) + s; }
        v -= 2;
        b *= 1.525f;
        return e / 2 * (v * v * ((b + 1) * v + b) + 2) + s;
    }

    private const float ElasticPeriod = 0.3f;

    private static float EaseInElastic(float s, float e, float v)
    {
        e -= s;
        // The ends are returned directly because the decaying power never reaches 0 and would
        // leave a remainder.
        if (v == 0) return s;
        if (v == 1) return s + e;
        float p = ElasticPeriod, a = e, q = p / 4;
        v -= 1;
        return -(a * MathF.Pow(2, 10 * v) * MathF.Sin((v - q) * (2 * MathF.PI) / p)) + s;
    }

    private static float EaseOutElastic(float s, float e, float v)
    {
        e -= s;
        if (v == 0) return s;
        if (v == 1) return s + e;
        // q shifts the sine by a quarter period, so that at v = 0 it is -1 and cancels e, which
        // makes the curve begin at s.
        float p = ElasticPeriod, a = e, q = p / 4;
        return a * MathF.Pow(2, -10 * v) * MathF.Sin((v - q) * (2 * MathF.PI) / p) + e + s;
    }

    private static float EaseInOutElastic(float s, float e, float v)
    {
        e -= s;
        if (v == 0) return s;
        v /= .5f;
        // v is already doubled, so 2 here is the original 1.
        if (v == 2) return s + e;
        float p = ElasticPeriod, a = e, q = p / 4;
        // Both halves give e / 2 + s where they meet, since the shifted v is 0 and the sine -1
        // there.
        if (v < 1)
        {
            v -= 1;
            return -0.5f * (a * MathF.Pow(2, 10 * v) * MathF.Sin((v - q) * (2 * MathF.PI) / p)) + s;
        }
        v -= 1;
        return a * MathF.Pow(2, -10 * v) * MathF.Sin((v - q) * (2 * MathF.PI) / p) * 0.5f + e + s;
    }
}
