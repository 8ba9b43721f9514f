/*
 * Designs a second-order filter once, in Make, then runs it sample by sample through Next. The
 * history lives in the struct, so each signal needs its own variable, and a copy carries on
 * separately.
 */
namespace Korvas.Engine.Audio;

/// <summary>A two-pole filter (the usual audio cookbook forms) for shaping synthesised sound.</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad LowPass(float frequency, float q = 0.707f) => Make(frequency, q, 0);
    public static Biquad HighPass(float frequency, float q = 0.707f) => Make(frequency, q, 1);
    public static Biquad BandPass(float frequency, float q) => Make(frequency, q, 2);

    private static Biquad Make(float frequency, float q, int kind)
    {
        // Capped at 0.45 of the sample rate, w stays below pi, so alpha is positive and the filter
        // stable.
        float f = Math.Clamp(frequency, 10f, SoftwareMixer.SampleRate * 0.45f);
        float w = 2f * MathF.PI * f / SoftwareMixer.SampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
        float a0 = 1f + alpha;
        var b = new Biquad { a1 = -2f * cos / a0, a2 = (1f - alpha) / a0 };
        switch (kind)
        {
            case 0: b.b0 = (1f - cos) / 2f / a0; b.b1 = (1f - cos) / a0; b.b2 = b.b0; break;
            case 1: b.b0 = (1f + cos) / 2f / a0; b.b1 = -(1f + cos) / a0; b.b2 = b.b0; break;
            // Gain peaks at 1 at the centre frequency, whatever q is.
            default: b.b0 = alpha / a0; b.b1 = 0f; b.b2 = -alpha / a0; break;
        }
        return b;
    }

    public float Next(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // Older values shift first, or x2 would receive the new x.
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}
