namespace Korvas.Engine.Audio;

/// <summary>
/// Writes the game's music from a few numbers: a menu piece (a pad, a harp-like arpeggio and a
/// slow tune over a minor progression) and a battle piece whose base is a drone and a war drum,
/// and whose battle layer adds driving drums, brass and a horn tune. Loops are seamless: what
/// rings past the end is folded back onto the start.
/// </summary>
public static class MusicComposer
{
    private const int Rate = SoftwareMixer.SampleRate;

    // Natural minor, in semitones above the root.
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    public static MusicPiece Compose(string name, MusicStyle style, float bpm, int rootMidi, int bars, int seed, float gain)
    {
        if (!(bpm is >= 30 and <= 240)) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "tempo must be 30..240");
        if (bars is < 1 or > 64) throw new ArgumentOutOfRangeException(nameof(bars), bars, "1..64 bars");
        float beat = 60f / bpm;
        int frames = (int)(bars * 4 * beat * Rate);
        var random = new Random(seed);
        var layers = new List<float[]> { new float[2 * frames] };
        if (style == MusicStyle.Battle) layers.Add(new float[2 * frames]);
        if (style == MusicStyle.Menu) ComposeMenu(layers[0], frames, beat, rootMidi, bars, random);
        else ComposeBattle(layers[0], layers[1], frames, beat, rootMidi, bars, random);
        foreach (var l in layers) Synth.Normalize(l);
        // The battle layer sits a little under the base, so the rise is felt, not a jump.
        if (layers.Count > 1) for (int i = 0; i < layers[1].Length; i++) layers[1][i] *= 0.8f;
        return new MusicPiece(name, layers) { Gain = gain };
    }

    private static void ComposeMenu(float[] o, int frames, float beat, int root, int bars, Random random)
    {
        int[] chords = [0, 5, 2, 6, 0, 3, 6, 0]; // i VI III VII i iv VII i, as scale degrees
        for (int bar = 0; bar < bars; bar++)
        {
            float t = bar * 4 * beat;
            int degree = chords[bar % chords.Length];
            foreach (int step in new[] { 0, 2, 4 })
            {
                float f = Midi(root + Scale(degree + step));
                for (int d = -1; d <= 1; d += 2)
                    Note(o, frames, t, 4 * beat + 0.6f, f * (1f + d * 0.003f), "saw", 0.05f, d * 0.35f, 0.6f, 0f, 900f);
            }
            // Arpeggio in eighths, an octave up.
            for (int e = 0; e < 8; e++)
            {
                int step = new[] { 0, 2, 4, 7, 4, 2, 4, 7 }[e];
                float f = Midi(root + 12 + Scale(degree + step));
                Note(o, frames, t + e * beat / 2, 1.2f, f, "triangle", 0.09f, (e % 2 == 0 ? -0.3f : 0.3f), 0.004f, 0.35f, 3000f);
            }
            // A slow tune on the odd bars.
            if (bar % 2 == 1)
                for (int n = 0; n < 3; n++)
                {
                    int step = degree + new[] { 4, 2, 0, 7, 5 }[random.Next(5)];
                    Note(o, frames, t + n * 1.33f * beat, 1.3f * beat, Midi(root + 12 + Scale(step)), "sine", 0.1f, 0.1f, 0.08f, 0f, 2000f, vibrato: 0.004f);
                }
        }
    }

    private static void ComposeBattle(float[] b, float[] x, int frames, float beat, int root, int bars, Random random)
    {
        int[] chords = [0, 0, 5, 6, 0, 0, 3, 4];
        for (int bar = 0; bar < bars; bar++)
        {
            float t = bar * 4 * beat;
            int degree = chords[bar % chords.Length];
            // Base: a drone of root and fifth, a war drum on one and three, a low horn every other bar.
            Note(b, frames, t, 4 * beat + 0.3f, Midi(root - 12), "saw", 0.12f, -0.1f, 0.3f, 0f, 300f);
            Note(b, frames, t, 4 * beat + 0.3f, Midi(root - 5), "saw", 0.07f, 0.1f, 0.3f, 0f, 300f);
            Drum(b, frames, t, 70f, 40f, 0.45f, 0.55f, 0f, 0.2f);
            Drum(b, frames, t + 2 * beat, 70f, 40f, 0.45f, 0.45f, 0f, 0.2f);
            if (bar % 2 == 0) Note(b, frames, t, 3.5f * beat, Midi(root + Scale(degree)), "saw", 0.08f, -0.2f, 0.15f, 0f, 700f, vibrato: 0.003f);

            // Battle layer: toms in eighths with accents, a frame drum on two and four, brass stabs, a horn tune.
            for (int e = 0; e < 8; e++)
            {
                bool accent = e is 0 or 3 or 6;
                Drum(x, frames, t + e * beat / 2, accent ? 130f : 160f, 90f, 0.18f, accent ? 0.45f : 0.25f, e % 2 == 0 ? -0.3f : 0.3f, 0.3f);
            }
            Drum(x, frames, t + beat, 220f, 180f, 0.09f, 0.35f, 0.15f, 0.9f);
            Drum(x, frames, t + 3 * beat, 220f, 180f, 0.09f, 0.35f, 0.15f, 0.9f);
            foreach (float at in new[] { 0f, 1.5f, 2.5f })
                foreach (int step in new[] { 0, 2, 4 })
                    Note(x, frames, t + at * beat, 0.45f * beat, Midi(root + Scale(degree + step)), "saw", 0.07f, step == 2 ? -0.25f : 0.25f, 0.01f, 0.25f, 1800f);
            if (bar % 4 >= 2)
                for (int n = 0; n < 4; n++)
                {
                    int step = degree + new[] { 7, 4, 5, 2, 9 }[random.Next(5)];
                    Note(x, frames, t + n * beat, 0.9f * beat, Midi(root + 12 + Scale(step)), "saw", 0.06f, 0f, 0.04f, 0f, 2200f, vibrato: 0.005f);
                }
        }
    }

    private static int Scale(int degree)
    {
        int octave = (int)Math.Floor(degree / 7.0);
        return Minor[degree - octave * 7] + 12 * octave;
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static void Note(float[] o, int frames, float start, float seconds, float frequency, string wave, float gain, float pan,
        float attack, float decay, float cutoff, float vibrato = 0f)
    {
        var filter = Biquad.LowPass(cutoff, 0.8f);
        int first = (int)(start * Rate), n = (int)(seconds * Rate);
        float left = gain * MathF.Sqrt(0.5f * (1f - pan)), right = gain * MathF.Sqrt(0.5f * (1f + pan));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float f = vibrato > 0 ? frequency * (1f + vibrato * MathF.Sin(2f * MathF.PI * 5f * t)) : frequency;
            phase += f / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float s = wave switch
            {
                "sine" => MathF.Sin(2f * MathF.PI * p),
                "triangle" => 4f * MathF.Abs(p - 0.5f) - 1f,
                _ => 2f * p - 1f,
            };
            float env = Synth.Envelope(t, seconds, attack, decay) * MathF.Min(1f, (seconds - t) / 0.25f + 0.0f);
            Add(o, frames, first + i, filter.Next(s) * env, left, right);
        }
    }

    private static void Drum(float[] o, int frames, float start, float from, float to, float decay, float gain, float pan, float noise)
    {
        int first = (int)(start * Rate), n = (int)((decay * 5f) * Rate);
        float left = gain * MathF.Sqrt(0.5f * (1f - pan)), right = gain * MathF.Sqrt(0.5f * (1f + pan));
        var random = new Random(first);
        var hiss = Biquad.LowPass(3000f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float f = to + (from - to) * MathF.Exp(-t / 0.04f);
            phase += 2 * Math.PI * f / Rate;
            float body = MathF.Sin((float)phase) * MathF.Exp(-t / decay);
            float skin = hiss.Next((float)(random.NextDouble() * 2 - 1)) * noise * MathF.Exp(-t / 0.02f);
            Add(o, frames, first + i, body + skin, left, right);
        }
    }

    private static void Add(float[] o, int frames, int frame, float s, float left, float right)
    {
        int f = frame % frames;
        o[2 * f] += s * left;
        o[2 * f + 1] += s * right;
    }
}
