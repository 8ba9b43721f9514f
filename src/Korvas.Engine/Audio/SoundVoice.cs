namespace Korvas.Engine.Audio;

/// <summary>One playing sound in the mixer: a clip read at a pitch with a fixed gain per ear.</summary>
internal sealed class SoundVoice
{
    public SoundCue? Cue;
    public SoundClip? Clip;
    public int CueIndex;
    public long Key;
    public double Position;
    public double Step = 1.0;
    public int Delay;
    public float Left, Right;
    public float Gain, Pan;
    public long StartedAt;
    public bool Active;

    /// <summary>Samples of fade-out left when stolen; 0 while playing normally.</summary>
    public int Release;

    public void SetGain(float gain, float pan)
    {
        Gain = gain;
        Pan = pan;
        // Equal-power pan: the sum of both ears' power stays the same as it moves.
        float angle = (pan + 1f) * MathF.PI / 4f;
        Left = gain * MathF.Cos(angle);
        Right = gain * MathF.Sin(angle);
    }

    /// <summary>Adds the voice into an interleaved stereo buffer; false once it has ended.</summary>
    public bool MixInto(Span<float> stereo, int frames, float bus)
    {
        var samples = Clip!.Samples;
        int length = samples.Length;
        int i = 0;
        if (Delay > 0)
        {
            int wait = Math.Min(Delay, frames);
            Delay -= wait;
            i = wait;
        }
        float l = Left * bus, r = Right * bus;
        for (; i < frames; i++)
        {
            int p = (int)Position;
            if (p + 1 >= length) { Active = false; return false; }
            float frac = (float)(Position - p);
            float s = samples[p] + (samples[p + 1] - samples[p]) * frac;
            if (Release > 0)
            {
                s *= Release / 256f;
                if (--Release == 0) { Active = false; return false; }
            }
            stereo[2 * i] += s * l;
            stereo[2 * i + 1] += s * r;
            Position += Step;
        }
        return true;
    }
}
