namespace Korvas.Engine.Audio;

/// <summary>
/// One named sound the game can raise: its variants and how it is played. The limits keep a
/// battle of hundreds of soldiers to a few voices: raises of the same cue, group and place within
/// <see cref="MergeSeconds"/> make the voice already playing louder instead of starting another.
/// </summary>
public sealed class SoundCue
{
    public SoundCue(string name, IReadOnlyList<SoundClip> variants)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(variants);
        if (variants.Count == 0) throw new ArgumentException($"sound '{name}' has no variants", nameof(variants));
        Name = name;
        Variants = variants;
    }

    public string Name { get; }
    public IReadOnlyList<SoundClip> Variants { get; }

    /// <summary>Loudness of one raise at the reference distance, 0..1.</summary>
    public float Gain { get; init; } = 0.5f;

    /// <summary>Random pitch change of each voice, ± semitones.</summary>
    public float PitchSpread { get; init; } = 1f;

    /// <summary>Random delay before a voice starts, 0..this many seconds, so a group does not strike in lockstep.</summary>
    public float Jitter { get; init; }

    /// <summary>Voices of this cue at once; a further one replaces the oldest.</summary>
    public int MaxVoices { get; init; } = 4;

    /// <summary>Raises of the same group and place this close together swell one voice.</summary>
    public float MergeSeconds { get; init; } = 0.1f;

    /// <summary>Distance (m) inside which the sound is at full loudness; it falls off as 1/d beyond.</summary>
    public float ReferenceDistance { get; init; } = 25f;

    /// <summary>Interface and stings are not placed in the world: centred, at full loudness.</summary>
    public bool Placed { get; init; } = true;

    /// <summary>Louder raises of a merged voice top out at this many times <see cref="Gain"/>.</summary>
    public float MaxSwell { get; init; } = 2.5f;
}
