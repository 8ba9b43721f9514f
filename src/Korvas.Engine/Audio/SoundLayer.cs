namespace Korvas.Engine.Audio;

/// <summary>
/// One part of a synthesised sound, as the sound bank's file describes it. Every instrument reads
/// the fields it needs; the rest keep their defaults.
/// </summary>
public sealed record SoundLayer
{
    /// <summary>"noise", "metal", "drum", "tone", "voice" or "click".</summary>
    public string Kind { get; init; } = "noise";
    public float Seconds { get; init; } = 0.3f;
    /// <summary>Start within the sound (s).</summary>
    public float Delay { get; init; }
    public float Gain { get; init; } = 1f;
    public float Frequency { get; init; } = 440f;
    /// <summary>Where the pitch glides to over the layer (0: no glide).</summary>
    public float FrequencyEnd { get; init; }
    /// <summary>Noise band (Hz); 0 leaves that side open.</summary>
    public float Low { get; init; }
    public float High { get; init; }
    /// <summary>Frequency modulation: modulator over carrier, and its depth.</summary>
    public float Ratio { get; init; } = 1.41f;
    public float Index { get; init; } = 2f;
    public float Attack { get; init; } = 0.002f;
    /// <summary>Time (s) for the sound to fall to a third; 0 holds it to the end.</summary>
    public float Decay { get; init; } = 0.1f;
    /// <summary>"saw", "sine", "square" or "triangle" for tones.</summary>
    public string Wave { get; init; } = "saw";
    public float Vibrato { get; init; }
    /// <summary>Semitones of a tone's notes, played one after another.</summary>
    public IReadOnlyList<float> Notes { get; init; } = [];
    public float NoteSeconds { get; init; } = 0.25f;
    /// <summary>The layer struck this many times, at random moments within <see cref="Spread"/> seconds.</summary>
    public int Hits { get; init; } = 1;
    public float Spread { get; init; }
    /// <summary>Random change of each variant's frequency, as a share (0.05 = ±5 %).</summary>
    public float Wobble { get; init; } = 0.04f;
}
