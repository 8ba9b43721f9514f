namespace Korvas.Engine.Audio;

/// <summary>
/// Makes sounds from their descriptions: filtered noise bursts (arrows, hooves, bodies), FM
/// metal (steel on steel), drums, tones (horns and stings), a formant voice (cries) and clicks.
/// The same layers and seed always give the same samples; a new seed is a new variant.
/// </summary>
public static class Synth
{
    private const float Rate = SoftwareMixer.SampleRate;

    /// <summary>The layers mixed into one clip, its peak scaled to full scale.</summary>
    public static SoundClip Render(IReadOnlyList<SoundLayer> layers, int seed)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var random = new Random(seed);
        float length = 0f;
        foreach (var l in layers) length = MathF.Max(length, l.Delay + l.Spread + l.Seconds);
        var output = new float[Math.Max(2, (int)(length * Rate) + 2)];
        foreach (var layer in layers)
            for (int h = 0; h < Math.Max(1, layer.Hits); h++)
            {
                float at = layer.Delay + (layer.Hits > 1 ? (float)random.NextDouble() * layer.Spread : 0f);
                float wobble = 1f + ((float)random.NextDouble() * 2f - 1f) * layer.Wobble;
                float hitGain = layer.Hits > 1 ? 0.6f + 0.4f * (float)random.NextDouble() : 1f;
                RenderLayer(layer, output, (int)(at * Rate), wobble, hitGain * layer.Gain, random);
            }
        Normalize(output);
        return new SoundClip(output);
    }

    private static void RenderLayer(SoundLayer l, float[] output, int start, float wobble, float gain, Random random)
    {
        int n = Math.Min((int)(l.Seconds * Rate), output.Length - start);
        if (n <= 0) return;
        float f0 = l.Frequency * wobble, f1 = (l.FrequencyEnd > 0 ? l.FrequencyEnd : l.Frequency) * wobble;
        var low = l.Low > 0 ? Biquad.HighPass(l.Low * wobble) : default;
        var high = l.High > 0 ? Biquad.LowPass(l.High * wobble) : default;
        var low2 = low;
        var high2 = high;
        double phase = 0, mod = 0, vib = 0;
        // A voice's two formants ride in the band fields (a vowel near "ah" by default).
        var formant1 = Biquad.BandPass((l.Low > 0 ? l.Low : 700f) * wobble, 5f);
        var formant2 = Biquad.BandPass((l.High > 0 ? l.High : 1150f) * wobble, 6f);
        var tone = Biquad.LowPass(MathF.Max(f0 * 6f, 800f), 0.9f);
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            float progress = (float)i / n;
            float env = Envelope(t, l.Seconds, l.Attack, l.Decay);
            float f = f0 + (f1 - f0) * progress;
            if (l.Vibrato > 0) { vib += 2 * Math.PI * 5.5 / Rate; f *= 1f + l.Vibrato * MathF.Sin((float)vib); }
            float s;
            switch (l.Kind)
            {
                case "metal":
                {
                    // Inharmonic FM whose brightness dies faster than its ring: a clash, not a bell.
                    float index = l.Index * MathF.Exp(-t / MathF.Max(0.01f, l.Decay * 0.5f));
                    mod += 2 * Math.PI * f * l.Ratio / Rate;
                    phase += 2 * Math.PI * f / Rate;
                    s = MathF.Sin((float)phase + index * MathF.Sin((float)mod)) * 0.7f
                        + MathF.Sin((float)(phase * 2.76)) * 0.3f * MathF.Exp(-t / 0.03f);
                    break;
                }
                case "drum":
                {
                    phase += 2 * Math.PI * f / Rate;
                    float noise = (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-t / 0.015f) * 0.5f;
                    s = MathF.Sin((float)phase) + high.Next(noise);
                    break;
                }
                case "tone":
                {
                    float semis = 0f;
                    if (l.Notes.Count > 0) semis = l.Notes[Math.Min(l.Notes.Count - 1, (int)(t / MathF.Max(0.01f, l.NoteSeconds)))];
                    float fn = f * MathF.Pow(2f, semis / 12f);
                    phase += fn / Rate;
                    float p = (float)(phase - Math.Floor(phase));
                    s = tone.Next(Wave(l.Wave, p));
                    // Each note has its own swell, so a horn call is heard as notes.
                    if (l.Notes.Count > 1)
                    {
                        float within = t % MathF.Max(0.01f, l.NoteSeconds);
                        s *= MathF.Min(1f, within / 0.03f) * (0.75f + 0.25f * MathF.Exp(-within / 0.15f));
                    }
                    break;
                }
                case "voice":
                {
                    phase += f / Rate;
                    float p = (float)(phase - Math.Floor(phase));
                    float buzz = 2f * p - 1f + (float)(random.NextDouble() * 2 - 1) * 0.15f;
                    s = formant1.Next(buzz) * 1.4f + formant2.Next(buzz);
                    break;
                }
                case "click":
                {
                    phase += 2 * Math.PI * f / Rate;
                    s = MathF.Sin((float)phase) * 0.8f + (float)(random.NextDouble() * 2 - 1) * 0.2f * MathF.Exp(-t / 0.002f);
                    break;
                }
                default:
                {
                    float noise = (float)(random.NextDouble() * 2 - 1);
                    if (l.Low > 0) noise = low2.Next(low.Next(noise));
                    if (l.High > 0) noise = high2.Next(high.Next(noise));
                    s = noise;
                    break;
                }
            }
            output[start + i] += s * env * gain;
        }
    }

    private static float Wave(string wave, float p) => wave switch
    {
        "sine" => MathF.Sin(2f * MathF.PI * p),
        "square" => p < 0.5f ? 0.7f : -0.7f,
        "triangle" => 4f * MathF.Abs(p - 0.5f) - 1f,
        _ => 2f * p - 1f,
    };

    /// <summary>A linear attack, then a fall by e every <paramref name="decay"/> seconds, and a short fade at the end so nothing clicks.</summary>
    internal static float Envelope(float t, float seconds, float attack, float decay)
    {
        float a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        float d = decay > 0 ? MathF.Exp(-t / decay) : 1f;
        float tail = MathF.Min(1f, (seconds - t) / 0.01f);
        return a * d * MathF.Max(0f, tail);
    }

    internal static void Normalize(float[] samples)
    {
        float peak = 0f;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak < 1e-6f) return;
        float k = 1f / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }
}
