/*
 * Keeps sound cues in an ordered list with a name index beside it, and music pieces under their
 * names only. The two Add methods fill it and refuse a name already taken by the same kind, so a
 * cue and a piece may share one. Lookups match names by exact case.
 */
namespace Korvas.Engine.Audio;

/// <summary>The sounds and music a game can play, by name.</summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, int> cueIndex = new(StringComparer.Ordinal);
    private readonly List<SoundCue> cues = new();
    private readonly Dictionary<string, MusicPiece> music = new(StringComparer.Ordinal);

    /// <summary>
    /// One instance shared by all callers, which is why both Add methods refuse to fill it.
    /// </summary>
    public static SoundBank Empty { get; } = new();

    public IReadOnlyList<SoundCue> Cues => cues;
    public IReadOnlyCollection<MusicPiece> Music => music.Values;

    public void Add(SoundCue cue)
    {
        ArgumentNullException.ThrowIfNull(cue);
        if (ReferenceEquals(this, Empty)) throw new InvalidOperationException("the empty bank stays empty");
        // TryAdd runs before the list changes, so a duplicate throws and leaves both collections
        // as they were. The count is the place the cue is about to take: the third cue is stored
        // under 2.
        if (!cueIndex.TryAdd(cue.Name, cues.Count)) throw new ArgumentException($"sound '{cue.Name}' is already in the bank", nameof(cue));
        cues.Add(cue);
    }

    public void Add(MusicPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (ReferenceEquals(this, Empty)) throw new InvalidOperationException("the empty bank stays empty");
        if (!music.TryAdd(piece.Name, piece)) throw new ArgumentException($"music '{piece.Name}' is already in the bank", nameof(piece));
    }

    /// <summary>The cue's index, or −1 for a name the bank does not have.</summary>
    public int IndexOf(string name) => cueIndex.TryGetValue(name, out int i) ? i : -1;

    public SoundCue? Cue(string name) => cueIndex.TryGetValue(name, out int i) ? cues[i] : null;

    public MusicPiece? Piece(string name) => music.GetValueOrDefault(name);
}
