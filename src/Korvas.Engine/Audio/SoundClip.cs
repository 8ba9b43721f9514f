namespace Korvas.Engine.Audio;

/// <summary>A mono sound at the mixer's rate, made once when the bank is built and shared by every voice that plays it.</summary>
public sealed class SoundClip
{
    public SoundClip(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Samples = samples;
    }

    public float[] Samples { get; }

    public int Length => Samples.Length;

    public double Seconds => (double)Samples.Length / SoftwareMixer.SampleRate;
}
