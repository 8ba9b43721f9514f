/*
 * Holds build functions by index, the loaded scenes in load order and a queue of requests.
 * LoadAdditive and Unload only queue a request and hand back a task; ProcessPending later carries
 * the requests out in order through LoadNow and UnloadNow, which can also be called directly. Both
 * update the loaded list, IsLoaded and ActiveScene before raising their event, so handlers see the
 * finished state.
 */
namespace Korvas.Engine.Scenes;

/// <summary>
/// Scenes by build index, loaded and unloaded additively. A scene's content is built by the
/// function registered for its index; loads and unloads complete at the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> registered = new();
    private readonly List<Scene> loaded = new();
    private readonly Queue<(bool Load, int Index, TaskCompletionSource<Scene?> Done)> pending = new();

    internal SceneManager(World world) => this.world = world;

    /// <summary>Objects go here when no scene is named; null until a scene is loaded or set.</summary>
    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> Loaded => loaded;

    public GameEvent<Scene> SceneLoaded { get; } = new();
    public GameEvent<Scene> SceneUnloaded { get; } = new();

    /// <summary>
    /// Registering an index again replaces its name and builder for later loads; scenes already
    /// loaded keep their name and content.
    /// </summary>
    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        registered[buildIndex] = (name, build ?? throw new ArgumentNullException(nameof(build)));
    }

    public bool IsRegistered(int buildIndex) => registered.ContainsKey(buildIndex);

    public string? NameOf(int buildIndex) => registered.TryGetValue(buildIndex, out var r) ? r.Name : null;

    /// <summary>
    /// An index can be loaded more than once; this gives the earliest one still loaded.
    /// </summary>
    public Scene? GetLoaded(int buildIndex) => loaded.FirstOrDefault(s => s.BuildIndex == buildIndex);

    public void SetActive(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"scene {scene} is not loaded");
        ActiveScene = scene;
    }

    /// <summary>Loads a scene additively; the task gives the scene once it is built.</summary>
    public Task<Scene?> LoadAdditive(int buildIndex)
    {
        if (!registered.ContainsKey(buildIndex))
            return Task.FromException<Scene?>(new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}"));
        // Keeps awaiting code from running inside ProcessPending at the moment the result is set.
        var tcs = new TaskCompletionSource<Scene?>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending.Enqueue((true, buildIndex, tcs));
        return tcs.Task;
    }

    /// <summary>Builds a scene now (start-up scene, tests).</summary>
    public Scene LoadNow(int buildIndex)
    {
        var (name, build) = registered.TryGetValue(buildIndex, out var r)
            ? r : throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        var scene = new Scene(buildIndex, name) { IsLoaded = true };
        loaded.Add(scene);
        ActiveScene ??= scene;
        // The new scene is active while its builder runs, so objects made without a named scene go
        // to it. Afterwards the previous one is restored: with A active, loading B ends with A
        // active. The first scene stays active, because the line above has already set it.
        var previous = ActiveScene;
        ActiveScene = scene;
        using (world.Enter())
        {
            try { build(scene); }
            finally { ActiveScene = previous; }
        }
        SceneLoaded.Raise(scene);
        return scene;
    }

    /// <summary>
    /// An index that is not loaded is no error: the task completes with null.
    /// </summary>
    public Task<Scene?> Unload(int buildIndex)
    {
        var tcs = new TaskCompletionSource<Scene?>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending.Enqueue((false, buildIndex, tcs));
        return tcs.Task;
    }

    public void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded) return;
        // Walks a copy, so the loop holds even if destroying changes the world's objects. Only
        // objects without a parent are destroyed directly.
        foreach (var o in world.Objects.ToArray())
            if (o.Scene == scene && o.Transform.Parent is null) world.Destroy(o);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = loaded.FirstOrDefault();
        SceneUnloaded.Raise(scene);
    }

    internal void ProcessPending()
    {
        // A request queued while another is being carried out is handled in this same call.
        while (pending.Count > 0)
        {
            var (load, index, done) = pending.Dequeue();
            try
            {
                if (load) done.TrySetResult(LoadNow(index));
                else
                {
                    var s = GetLoaded(index);
                    if (s is not null) UnloadNow(s);
                    done.TrySetResult(s);
                }
            }
            catch (Exception e)
            {
                // The failure goes both to the waiting caller and to the world's report, and the
                // queue goes on.
                done.TrySetException(e);
                world.Report(null, e, load ? $"loading scene {index}" : $"unloading scene {index}");
            }
        }
    }
}
