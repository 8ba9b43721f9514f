namespace Korvas.Engine.Animation;

/// <summary>The clips of one model, by name, with the skeleton they move. Immutable once built.</summary>
public sealed class ClipLibrary
{
    private readonly Dictionary<string, AnimationClip> clips;

    public ClipLibrary(Skeleton skeleton, IEnumerable<AnimationClip> clips)
    {
        Skeleton = skeleton ?? throw new ArgumentNullException(nameof(skeleton));
        this.clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in clips)
        {
            if (!this.clips.TryAdd(c.Name, c)) throw new ArgumentException($"two clips are named '{c.Name}'", nameof(clips));
            if (!c.IsBaked) c.Bake(skeleton.BoneCount);
        }
    }

    public Skeleton Skeleton { get; }
    public IEnumerable<string> Names => clips.Keys;
    public int Count => clips.Count;

    public bool Contains(string name) => name is not null && clips.ContainsKey(name);

    public AnimationClip? Get(string name) => name is not null && clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Length in seconds of the named clip; 0 for a name the model has no clip for.</summary>
    public float GetLength(string name) => Get(name)?.Length ?? 0f;
}
