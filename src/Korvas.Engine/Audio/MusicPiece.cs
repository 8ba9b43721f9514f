namespace Korvas.Engine.Audio;

/// <summary>
/// A looping piece of stereo music in layers of the same length: the first always plays, the
/// second (the battle layer) is as loud as the music's intensity.
/// </summary>
public sealed class MusicPiece
{
    public MusicPiece(string name, IReadOnlyList<float[]> layers)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Count == 0 || layers[0].Length < 4 || layers[0].Length % 2 != 0) throw new ArgumentException($"music '{name}' needs a stereo layer", nameof(layers));
        if (layers.Any(l => l.Length != layers[0].Length)) throw new ArgumentException($"music '{name}': layers differ in length", nameof(layers));
        Name = name;
        Layers = layers;
    }

    public string Name { get; }
    public IReadOnlyList<float[]> Layers { get; }

    /// <summary>Stereo frames in one loop.</summary>
    public int Frames => Layers[0].Length / 2;

    public float Gain { get; init; } = 0.5f;
}
