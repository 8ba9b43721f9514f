namespace Korvas.Engine.Audio;

/// <summary>
/// Mixes the playing voices and the music into 48 kHz interleaved stereo floats. The same mixer
/// feeds the sound device, a <c>--audio-out</c> file and the tests. A peak limiter on the sum
/// keeps every sample under <see cref="Ceiling"/>, so a crowd of voices never clips.
/// </summary>
public sealed class SoftwareMixer
{
    public const int SampleRate = 48_000;
    public const int MaxVoices = 32;

    /// <summary>The limiter's ceiling: about −1 dB of full scale.</summary>
    public const float Ceiling = 0.89f;

    private readonly SoundVoice[] voices = new SoundVoice[MaxVoices];
    private float[] effects = new float[2 * 2048];
    private float[] music = new float[2 * 2048];
    private float envelope;
    private float effectsGain, musicGain;
    private readonly float release = MathF.Exp(-1f / (0.15f * SampleRate));

    public SoftwareMixer()
    {
        for (int i = 0; i < voices.Length; i++) voices[i] = new SoundVoice();
    }

    public SoundVolumes Volumes { get; } = new();
    public MusicPlayer Music { get; } = new();

    /// <summary>Stereo frames mixed so far: the mixer's clock.</summary>
    public long FramesMixed { get; private set; }

    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var v in voices) if (v.Active) n++;
            return n;
        }
    }

    /// <summary>Voices cut short to make room for newer ones.</summary>
    public long VoicesStolen { get; private set; }

    /// <summary>The deepest the limiter has pulled the mix down (1 = never).</summary>
    public float LeastLimiterGain { get; private set; } = 1f;

    internal SoundVoice[] Voices => voices;

    /// <summary>A free voice for <paramref name="cue"/>, stealing its own oldest past the cue's limit, else the oldest of all.</summary>
    internal SoundVoice Take(SoundCue cue)
    {
        SoundVoice? free = null, oldestOwn = null, oldest = null;
        int own = 0;
        foreach (var v in voices)
        {
            if (!v.Active) { free ??= v; continue; }
            if (ReferenceEquals(v.Cue, cue) && v.Release == 0)
            {
                own++;
                if (oldestOwn is null || v.StartedAt < oldestOwn.StartedAt) oldestOwn = v;
            }
            if (oldest is null || v.StartedAt < oldest.StartedAt) oldest = v;
        }
        if (own >= cue.MaxVoices && oldestOwn is not null) Steal(oldestOwn);
        var taken = free ?? Steal(oldest!, into: true);
        return taken;
    }

    private SoundVoice Steal(SoundVoice v, bool into = false)
    {
        VoicesStolen++;
        // One still waiting out its start has made no sound yet: it goes at once.
        if (into || v.Delay > 0 || v.Position == 0)
        {
            v.Active = false;
            return v;
        }
        // A short fade (about 5 ms) instead of a cut, which would click.
        v.Release = 256;
        return v;
    }

    /// <summary>Mixes the next <paramref name="output"/>.Length / 2 frames into <paramref name="output"/> (overwritten).</summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / 2;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(frames - done, effects.Length / 2);
            RenderChunk(output.Slice(2 * done, 2 * n), n);
            done += n;
        }
    }

    private void RenderChunk(Span<float> output, int frames)
    {
        var fx = effects.AsSpan(0, 2 * frames);
        var mu = music.AsSpan(0, 2 * frames);
        fx.Clear();
        mu.Clear();
        foreach (var v in voices)
            if (v.Active) v.MixInto(fx, frames, 1f);
        Music.MixInto(mu, frames, 1f);

        // Volume changes ramp over the chunk, so a mute or a slider does not click.
        float fxTo = Volumes.Of(SoundBus.Effects), muTo = Volumes.Of(SoundBus.Music);
        float fxStep = (fxTo - effectsGain) / frames, muStep = (muTo - musicGain) / frames;
        float fg = effectsGain, mg = musicGain, env = envelope, least = LeastLimiterGain;
        for (int i = 0; i < frames; i++)
        {
            float l = fx[2 * i] * fg + mu[2 * i] * mg;
            float r = fx[2 * i + 1] * fg + mu[2 * i + 1] * mg;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            env = peak > env ? peak : env * release + peak * (1f - release);
            if (env < peak) env = peak;
            float gain = env > Ceiling ? Ceiling / env : 1f;
            if (gain < least) least = gain;
            output[2 * i] = l * gain;
            output[2 * i + 1] = r * gain;
            fg += fxStep;
            mg += muStep;
        }
        effectsGain = fxTo;
        musicGain = muTo;
        envelope = env;
        LeastLimiterGain = least;
        FramesMixed += frames;
    }
}
