using System.Diagnostics;
using System.Numerics;

namespace Korvas.Engine.Audio;

/// <summary>
/// The world's sound: the game raises named sounds at places in the world (or for the
/// interface), the system groups them by cue, group (a squad) and place, varies their pitch and
/// start, places them by the listener and starts voices in the mixer; once a frame the output
/// takes the mix. Without a bank or an output, raises are counted and dropped.
/// </summary>
public sealed class SoundSystem : WorldSystem
{
    /// <summary>Sounds in one group this far apart (m) are still one place.</summary>
    public const float PlaceSize = 12f;

    // Its own generator: a sound's variation must not move the game's random rolls.
    private readonly Random random;
    private SoundBank bank = SoundBank.Empty;

    public SoundSystem(int? seed = null)
    {
        random = seed is int s ? new Random(s) : new Random();
    }

    /// <summary>The world's sound system, created (silent) on first use.</summary>
    public static SoundSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem<SoundSystem>() ?? world.AddSystem(new SoundSystem(world.Options.Seed));
    }

    /// <summary>The sounds it can play; a bank given late (loaded in the background) starts the music asked for meanwhile.</summary>
    public SoundBank Bank
    {
        get => bank;
        set
        {
            bank = value ?? SoundBank.Empty;
            raisedByCue = new long[bank.Cues.Count];
            Music.Play(musicName is null ? null : bank.Piece(musicName));
        }
    }

    private string? musicName;
    private long[] raisedByCue = [];

    /// <summary>Raises of one sound since the bank was set, merged or not (0 for a name the bank does not have).</summary>
    public long RaisedOf(string cue) => bank.IndexOf(cue) is int i and >= 0 ? raisedByCue[i] : 0;

    public SoftwareMixer Mixer { get; } = new();
    public SoundListener Listener { get; } = new();
    public SoundVolumes Volumes => Mixer.Volumes;
    public MusicPlayer Music => Mixer.Music;

    /// <summary>Takes the mix each frame; null plays nothing (and starts no voices).</summary>
    public ISoundOutput? Output { get; set; }

    public long Raised { get; private set; }
    public long Merged { get; private set; }
    public long Started { get; private set; }

    /// <summary>Raises of names the bank does not have (a content mistake), or dropped for want of an output.</summary>
    public long Dropped { get; private set; }

    /// <summary>Time spent in sound (raising and mixing) in the last frame.</summary>
    public double LastFrameMilliseconds { get; private set; }

    private double frameMilliseconds;

    /// <summary>Plays <paramref name="cue"/> at a place in the world; <paramref name="group"/> (a squad, 0 for none) keeps groups apart.</summary>
    public void Play(string cue, Vector3 position, int group = 0, float gain = 1f) => Raise(cue, position, group, gain, placed: true);

    /// <summary>Plays <paramref name="cue"/> for the interface: centred, not placed.</summary>
    public void PlayInterface(string cue, float gain = 1f) => Raise(cue, default, 0, gain, placed: false);

    /// <summary>Switches the music to the named piece (null or an unknown name: silence).</summary>
    public void PlayMusic(string? piece)
    {
        musicName = piece;
        Music.Play(piece is null ? null : bank.Piece(piece));
    }

    private void Raise(string name, Vector3 position, int group, float gain, bool placed)
    {
        long start = Stopwatch.GetTimestamp();
        Raised++;
        int index = bank.IndexOf(name);
        if (index < 0 || Output is null || !(gain > 0f) || !float.IsFinite(gain))
        {
            Dropped++;
            return;
        }
        var cue = bank.Cues[index];
        raisedByCue[index]++;
        placed &= cue.Placed;
        float level = cue.Gain * Math.Min(gain, 4f), pan = 0f;
        if (placed)
        {
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Z)) { Dropped++; return; }
            (float g, pan) = Listener.Place(position, cue.ReferenceDistance);
            level *= g;
            if (level < 0.002f) { Dropped++; return; }
        }
        long key = placed ? Key(index, group, position) : Key(index, group, default) ^ 0x5bd1e995L;
        long now = Mixer.FramesMixed;
        long window = (long)(cue.MergeSeconds * SoftwareMixer.SampleRate);
        foreach (var v in Mixer.Voices)
        {
            if (!v.Active || v.Key != key || v.Release != 0 || now - v.StartedAt > window) continue;
            // Another raise at the same place: the voice grows louder (by power, not amplitude).
            float swelled = MathF.Min(MathF.Sqrt(v.Gain * v.Gain + level * level), cue.Gain * cue.MaxSwell);
            v.SetGain(swelled, v.Pan);
            Merged++;
            frameMilliseconds += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            return;
        }
        var voice = Mixer.Take(cue);
        voice.Cue = cue;
        voice.CueIndex = index;
        voice.Key = key;
        voice.Clip = cue.Variants[random.Next(cue.Variants.Count)];
        voice.Position = 0;
        voice.Step = MathF.Pow(2f, (float)(random.NextDouble() * 2 - 1) * cue.PitchSpread / 12f);
        voice.Delay = (int)(random.NextDouble() * cue.Jitter * SoftwareMixer.SampleRate);
        voice.Release = 0;
        voice.StartedAt = now;
        voice.SetGain(level, pan);
        voice.Active = true;
        Started++;
        frameMilliseconds += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static long Key(int cue, int group, Vector3 position)
    {
        long cx = (long)MathF.Floor(position.X / PlaceSize) & 0xFFFF, cz = (long)MathF.Floor(position.Z / PlaceSize) & 0xFFFF;
        return ((long)cue << 48) ^ ((long)(group & 0xFFFF) << 32) ^ (cx << 16) ^ cz;
    }

    protected internal override void LateFrame()
    {
        long start = Stopwatch.GetTimestamp();
        Output?.Advance(Mixer, World.Time.DeltaTime);
        LastFrameMilliseconds = frameMilliseconds + Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        frameMilliseconds = 0;
    }

    protected internal override void Shutdown()
    {
        Output?.Dispose();
        Output = null;
    }
}
