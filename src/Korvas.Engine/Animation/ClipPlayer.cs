namespace Korvas.Engine.Animation;

/// <summary>
/// Plays a model's clips: one clip at a time, or a cross-fade in which the clip asked for last
/// rises to full weight while the others fade out in proportion. Time advances with the frame
/// clock times <see cref="Speed"/>. <see cref="Evaluate"/> writes the blended pose for drawing;
/// nothing is sampled unless someone asks, so thousands of players cost only their clocks.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    public const int MaxLayers = 4;

    private struct Layer
    {
        public AnimationClip Clip;
        public float Time;
        public float Weight;
        public float StartWeight;
    }

    private readonly Layer[] layers = new Layer[MaxLayers];
    private int layerCount;
    private int target = -1;
    private float fadeDuration;
    private float fadeElapsed;
    private Pose? scratch;
    private ClipLibrary? library;

    /// <summary>The model's clips; setting another library stops what is playing.</summary>
    public ClipLibrary? Library
    {
        get => library;
        set
        {
            library = value;
            layerCount = 0;
            target = -1;
            scratch = null;
        }
    }

    /// <summary>Playback rate; 1 is normal, 0 freezes. Negative values are treated as 0.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Requests for clips the library does not have; they are ignored.</summary>
    public int UnknownClipRequests { get; private set; }

    /// <summary>The clip asked for last (the one fading in or playing), or null.</summary>
    public string? CurrentClip => target >= 0 ? layers[target].Clip.Name : null;

    /// <summary>Seconds into the current clip (growing past its length when it loops; held at it when not).</summary>
    public float Time => target >= 0 ? layers[target].Time : 0f;

    /// <summary>Time over length of the current clip: 0..1 for a clip that does not loop, counting loops otherwise.</summary>
    public float NormalizedTime => target >= 0 ? layers[target].Time / layers[target].Clip.Length : 0f;

    /// <summary>A non-looping current clip has reached its end.</summary>
    public bool IsFinished => target >= 0 && !layers[target].Clip.Loop && layers[target].Time >= layers[target].Clip.Length;

    public bool IsFading => target >= 0 && fadeElapsed < fadeDuration;

    public int ActiveLayers => layerCount;

    public bool HasClip(string name) => library?.Contains(name) == true;

    /// <summary>Length in seconds of the named clip at speed 1; 0 when the model has no such clip.</summary>
    public float GetClipLength(string name) => library?.GetLength(name) ?? 0f;

    /// <summary>Weight of the named clip in the current blend (0 when it is not playing).</summary>
    public float GetWeight(string name)
    {
        float w = 0;
        for (int i = 0; i < layerCount; i++)
            if (layers[i].Clip.Name == name) w += layers[i].Weight;
        return w;
    }

    /// <summary>Starts the clip from its beginning at full weight, dropping everything else.</summary>
    public bool Play(string name)
    {
        var clip = Find(name);
        if (clip is null) return false;
        layers[0] = new Layer { Clip = clip, Time = 0, Weight = 1, StartWeight = 1 };
        layerCount = 1;
        target = 0;
        fadeDuration = fadeElapsed = 0;
        return true;
    }

    /// <summary>
    /// Fades to the clip over the given seconds. Asking for the clip already asked for changes
    /// nothing (a looping walk keeps its stride); a looping clip still fading out is picked up
    /// where it is, anything else starts from its beginning.
    /// </summary>
    public bool CrossFade(string name, float seconds)
    {
        var clip = Find(name);
        if (clip is null) return false;
        if (target >= 0 && ReferenceEquals(layers[target].Clip, clip)) return true;
        if (!(seconds > 0) || target < 0) return Play(name);

        int layer = -1;
        for (int i = 0; i < layerCount; i++)
            if (ReferenceEquals(layers[i].Clip, clip) && clip.Loop) { layer = i; break; }
        if (layer < 0)
        {
            if (layerCount == MaxLayers) DropWeakest();
            layer = layerCount++;
            layers[layer] = new Layer { Clip = clip, Time = 0, Weight = 0 };
        }
        for (int i = 0; i < layerCount; i++) layers[i].StartWeight = layers[i].Weight;
        target = layer;
        fadeDuration = seconds;
        fadeElapsed = 0;
        return true;
    }

    /// <summary>Stops playing; the pose becomes the rest pose.</summary>
    public void Stop()
    {
        layerCount = 0;
        target = -1;
    }

    /// <summary>Advances the clocks and the fade; called every frame, callable by hand.</summary>
    public void Advance(float seconds)
    {
        if (layerCount == 0 || !(seconds > 0) || !float.IsFinite(seconds)) return;
        float dt = seconds * MathF.Max(0, float.IsFinite(Speed) ? Speed : 0);
        for (int i = 0; i < layerCount; i++)
        {
            ref var l = ref layers[i];
            l.Time += dt;
            if (!l.Clip.Loop && l.Time > l.Clip.Length) l.Time = l.Clip.Length;
        }
        if (fadeElapsed >= fadeDuration) return;
        // The fade runs on the frame clock: a slowed body still blends at the asked pace.
        fadeElapsed = MathF.Min(fadeDuration, fadeElapsed + seconds);
        float p = fadeElapsed / fadeDuration;
        for (int i = 0; i < layerCount; i++)
        {
            ref var l = ref layers[i];
            l.Weight = i == target ? l.StartWeight + (1 - l.StartWeight) * p : l.StartWeight * (1 - p);
        }
        if (p >= 1) Compact();
    }

    // Bodies keep still in a pause and move faster with the game clock.
    protected override void Update() => Advance(World.Time.GameDeltaTime);

    /// <summary>Writes the current blend into the pose (the rest pose when nothing plays).</summary>
    public void Evaluate(Pose into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Reset();
        float total = 0;
        for (int i = 0; i < layerCount; i++)
        {
            ref var l = ref layers[i];
            if (l.Weight <= 0) continue;
            if (total == 0)
            {
                l.Clip.Sample(l.Time, into);
                total = l.Weight;
                continue;
            }
            scratch ??= new Pose(into.BoneCount);
            if (scratch.BoneCount < into.BoneCount) scratch = new Pose(into.BoneCount);
            l.Clip.Sample(l.Time, scratch);
            total += l.Weight;
            // Folding layers in one by one with weight share w / total gives the weighted mean.
            into.BlendToward(scratch, l.Weight / total);
        }
    }

    private AnimationClip? Find(string name)
    {
        var clip = library?.Get(name);
        if (clip is null) UnknownClipRequests++;
        return clip;
    }

    private void DropWeakest()
    {
        int weakest = -1;
        for (int i = 0; i < layerCount; i++)
            if (i != target && (weakest < 0 || layers[i].Weight < layers[weakest].Weight)) weakest = i;
        // Its share goes to the clip that was fading in, so weights still add up to one.
        layers[target].Weight += layers[weakest].Weight;
        RemoveAt(weakest);
    }

    private void Compact()
    {
        for (int i = layerCount - 1; i >= 0; i--)
            if (i != target && layers[i].Weight <= 0) RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        for (int j = i; j < layerCount - 1; j++) layers[j] = layers[j + 1];
        layerCount--;
        layers[layerCount] = default;
        if (target > i) target--;
    }
}
