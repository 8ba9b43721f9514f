namespace Korvas.Engine.Audio;

/// <summary>Keeps the whole mix in memory, for tests to measure what a listener would hear.</summary>
public sealed class BufferSoundOutput : GameTimeSoundOutput
{
    private readonly List<float> samples = new();

    /// <summary>Interleaved stereo samples so far.</summary>
    public IReadOnlyList<float> Samples => samples;

    protected override void Write(ReadOnlySpan<float> stereo)
    {
        foreach (float s in stereo) samples.Add(s);
    }

    /// <summary>Loudness of a stretch of the mix: each ear's RMS and the peak of both.</summary>
    public SoundLevels Measure(double fromSeconds, double toSeconds)
    {
        int from = Math.Clamp((int)(fromSeconds * SoftwareMixer.SampleRate), 0, samples.Count / 2);
        int to = Math.Clamp((int)(toSeconds * SoftwareMixer.SampleRate), from, samples.Count / 2);
        double l = 0, r = 0;
        float peak = 0;
        for (int i = from; i < to; i++)
        {
            float a = samples[2 * i], b = samples[2 * i + 1];
            l += a * a;
            r += b * b;
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(a), MathF.Abs(b)));
        }
        int n = Math.Max(1, to - from);
        return new SoundLevels((float)Math.Sqrt(l / n), (float)Math.Sqrt(r / n), peak);
    }
}
