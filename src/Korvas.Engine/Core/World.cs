using System.Numerics;
using Korvas.Engine.Routines;
using Korvas.Engine.Scenes;

namespace Korvas.Engine;

/// <summary>
/// One running game instance (one peer): its clock, main-thread queue, scenes, objects,
/// systems and managers. Nothing is shared between worlds, so two peers run in one process.
/// </summary>
public sealed class World : IDisposable
{
    /// <summary>
    /// Held per thread, so worlds on different threads do not see each other; Scope sets and
    /// restores it.
    /// </summary>
    [ThreadStatic] private static World? current;

    // Behaviours by the phases they override, so a frame visits only those that do something there.
    private readonly List<Behaviour?> live = new();
    private readonly List<Behaviour?> fixedLive = new();
    private readonly List<Behaviour?> lateLive = new();
    private readonly Dictionary<Type, Behaviour.Phases> phasesByType = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<SceneObject> objects = new();
    // Destroyed objects still in the list: taken out together before the list is next read, so tearing
    // down a scene is linear rather than one search of the whole list per object.
    private int forgotten;
    private readonly List<WorldSystem> systems = new();
    private WorldSystem[]? systemSnapshot;
    private readonly DelayQueue delays = new();
    private readonly DelayQueue gameDelays = new();
    private double tickAccumulator;
    private bool liveDirty;
    private int iterating;
    private bool disposed;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        // Checked before WorldTime is built, since that divides by the tick rate.
        if (Options.TickRate <= 0) throw new ArgumentOutOfRangeException(nameof(options), "tick rate must be positive");
        Time = new WorldTime(Options.TickRate);
        Random = Options.Seed is int s ? new Random(s) : new Random();
        Log = Options.Log ?? new ConsoleLog($"[{Options.Name}] ");
        Platform = Options.Platform ?? Engine.Platform.PlatformServices.ForTests();
        // These three receive this world half built, so the clock, random source, log and platform
        // are set first.
        Context = new WorldSynchronizationContext(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>The world whose code is running on this thread, or null outside any world.</summary>
    public static World? Current => current;

    /// <summary>The running world; throws when code meant for a world runs outside one.</summary>
    public static World Require() =>
        current ?? throw new InvalidOperationException("no world is running on this thread (use world.Run or world.Enter)");

    public WorldOptions Options { get; }
    public string Name => Options.Name;
    public WorldTime Time { get; }
    public Random Random { get; set; }
    public ILogSink Log { get; }
    public Engine.Platform.PlatformServices Platform { get; }
    public Registry Singletons { get; } = new();
    public TemplateRegistry Templates { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public WorldSynchronizationContext Context { get; }
    public IReadOnlyList<SceneObject> Objects => LiveObjects();

    /// <summary>Exceptions caught from behaviours and posted work; the world keeps running.</summary>
    public int ErrorCount { get; private set; }
    public Exception? LastError { get; private set; }

    // ---- entering the world ----

    /// <summary>Makes this world current (and its context the synchronization context) until disposed.</summary>
    public Scope Enter() => new(this);

    public void Run(Action action)
    {
        using var _ = Enter();
        action();
    }

    public T Run<T>(Func<T> func)
    {
        using var _ = Enter();
        return func();
    }

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public void Post(Action action) => Context.Post(_ => action(), null);

    // ---- the loop ----

    /// <summary>Runs frames of <see cref="WorldOptions.FrameDelta"/> until the given game time has passed.</summary>
    public void Step(double seconds)
    {
        double step = Options.FrameDelta;
        double left = seconds;
        // The tolerance absorbs rounding, so a leftover such as 1e-17 does not cause an extra,
        // nearly empty frame. The last frame is shortened to fit: Step(0.04) at 1/60 runs two full
        // frames and one of about 0.0067.
        while (left > 1e-9)
        {
            double dt = Math.Min(step, left);
            Frame(dt);
            left -= dt;
        }
    }

    /// <summary>Runs frames until the condition holds; returns false if it did not within the time limit.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        double waited = 0;
        // Tested before the first frame, so a condition that already holds returns true without
        // advancing time, and a limit of 0 tests it just once.
        while (!Run(condition))
        {
            if (waited >= maxSeconds) return false;
            Frame(Options.FrameDelta);
            waited += Options.FrameDelta;
        }
        return true;
    }

    /// <summary>One frame of the given length.</summary>
    public void Frame(double dt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var _ = Enter();
        Time.DeltaTime = (float)dt;
        Time.Time += dt;
        Time.FrameCount++;
        double gameDt = dt * Time.Scale;
        Time.GameDeltaTime = (float)gameDt;
        Time.GameTime += gameDt;

        ForSystems(s => s.EarlyFrame());
        Scenes.ProcessPending();
        DrainMainThread();
        delays.Fire(Time.Time, this);
        gameDelays.Fire(Time.GameTime, this);
        DrainMainThread();

        RunStarts();
        ForLive(live, b => b.CallUpdate());
        Routines.Resume(RoutinePhase.Update);
        DrainMainThread();

        ForSystems(s => s.Receive());
        tickAccumulator += gameDt;
        int ticks = 0;
        while (tickAccumulator >= Time.FixedDeltaTime - 1e-9 && ticks < Options.MaxTicksPerFrame)
        {
            tickAccumulator -= Time.FixedDeltaTime;
            ticks++;
            RunTick();
        }
        // A fast game clock may ask for more ticks than a frame allows: it runs slower, never in bursts.
        if (ticks == Options.MaxTicksPerFrame && tickAccumulator > Time.FixedDeltaTime) tickAccumulator = 0;
        ForSystems(s => s.AfterTicks());

        RunStarts();
        ForLive(lateLive, b => b.CallLateUpdate());
        ForSystems(s => s.LateFrame());
        Routines.Resume(RoutinePhase.EndOfFrame);
        DrainMainThread();
        CompactLive();
    }

    private void RunTick()
    {
        Time.Tick++;
        Time.InTick = true;
        try
        {
            // FixedUpdate runs once per tick, just before the first system with Order 0 or higher.
            // With orders -10, 0 and 5 it falls between -10 and 0; if all orders are negative it
            // runs after the last system.
            bool behavioursDone = false;
            foreach (var s in SystemSnapshot())
            {
                if (!behavioursDone && s.Order >= 0)
                {
                    RunStarts();
                    ForLive(fixedLive, b => b.CallFixedUpdate());
                    behavioursDone = true;
                }
                try { s.Tick(Time.FixedDeltaTime); }
                catch (Exception e) { Report(null, e, s.GetType().Name); }
            }
            if (!behavioursDone)
            {
                RunStarts();
                ForLive(fixedLive, b => b.CallFixedUpdate());
            }
        }
        finally
        {
            // Reset even when Report rethrows out of the tick.
            Time.InTick = false;
        }
    }

    private void ForSystems(Action<WorldSystem> call)
    {
        // The array is fixed for the whole pass: a system added or removed by a call takes effect
        // from the next pass.
        foreach (var s in SystemSnapshot())
        {
            try { call(s); }
            catch (Exception e) { Report(null, e, s.GetType().Name); }
        }
    }

    // Rebuilt only when systems change, so the frame loop does not allocate a copy each phase.
    private WorldSystem[] SystemSnapshot() => systemSnapshot ??= systems.ToArray();

    private void ForLive(List<Behaviour?> list, Action<Behaviour> call)
    {
        iterating++;
        try
        {
            // The count is taken once, so behaviours tracked during the pass wait for the next
            // one. The list cannot shrink meanwhile, because CompactLive does nothing while
            // iterating is above 0.
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                // Checked at the moment of each call, since an earlier behaviour in the same pass
                // may have disabled or removed this one.
                if (b is null || !b.IsActiveAndEnabled || !b.started) continue;
                try { call(b); }
                catch (Exception e) { Report(b, e); }
            }
        }
        finally { iterating--; }
    }

    private void RunStarts()
    {
        // Repeats until nothing is pending, so a behaviour tracked from within another's Start is
        // started in the same call.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
            {
                // Untrack does not clear the pending queue, so stale or repeated entries are
                // filtered here. One that is inactive now leaves the queue unstarted and is queued
                // again when it is next tracked.
                if (b.started || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
                // Set before the call, so a Start that throws is not retried.
                b.started = true;
                RunGuarded(b, b.CallStart);
            }
        }
    }

    internal void Track(Behaviour b)
    {
        if (b.tracked) return;
        b.tracked = true;
        var type = b.GetType();
        // The phases are worked out once per type and cached for later instances.
        if (!phasesByType.TryGetValue(type, out var phases)) phasesByType[type] = phases = Behaviour.PhasesOf(type);
        if ((phases & Behaviour.Phases.Update) != 0) { b.updateSlot = live.Count; live.Add(b); }
        if ((phases & Behaviour.Phases.FixedUpdate) != 0) { b.fixedSlot = fixedLive.Count; fixedLive.Add(b); }
        if ((phases & Behaviour.Phases.LateUpdate) != 0) { b.lateSlot = lateLive.Count; lateLive.Add(b); }
        if (!b.started) pendingStart.Add(b);
    }

    internal void Untrack(Behaviour b)
    {
        if (!b.tracked) return;
        b.tracked = false;
        // Blanked, not removed, so that running loops and the slots stored in other behaviours
        // stay valid. A slot of -1 means the behaviour is not in that list.
        if (b.updateSlot >= 0) live[b.updateSlot] = null;
        if (b.fixedSlot >= 0) fixedLive[b.fixedSlot] = null;
        if (b.lateSlot >= 0) lateLive[b.lateSlot] = null;
        b.updateSlot = b.fixedSlot = b.lateSlot = -1;
        liveDirty = true;
    }

    private void CompactLive()
    {
        if (!liveDirty || iterating > 0) return;
        Compact(live, static (b, i) => b.updateSlot = i);
        Compact(fixedLive, static (b, i) => b.fixedSlot = i);
        Compact(lateLive, static (b, i) => b.lateSlot = i);
        liveDirty = false;
    }

    private static void Compact(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        // Slides the survivors down in order and updates their slots. For [A, null, C], A stays at
        // 0, C moves to 1, and the one leftover entry is cut off.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null) continue;
            setSlot(b, w);
            list[w++] = b;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Runs posted work until the queue is empty (work posted meanwhile runs too, within a bound).</summary>
    public void DrainMainThread()
    {
        using var _ = Enter();
        // Work still queued when the bound is reached stays for the next drain, so work that keeps
        // posting more cannot hang the frame.
        for (int guard = 0; guard < 100_000 && Context.TryTake(out var work); guard++)
        {
            try { work(); }
            catch (Exception e) { Report(null, e); }
        }
    }

    // ---- systems ----

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        systems.Add(system);
        // Stable sort keeps insertion order for equal orders.
        var sorted = systems.OrderBy(s => s.Order).ToList();
        systems.Clear();
        systems.AddRange(sorted);
        systemSnapshot = null;
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        // Systems are kept sorted by Order, so the lowest matching one wins; a base type matches
        // too.
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    public void RemoveSystem(WorldSystem system)
    {
        if (systems.Remove(system)) systemSnapshot = null;
    }

    // ---- time ----

    /// <summary>Completes after the given seconds of game time; cancellation faults it with <see cref="TaskCanceledException"/>.</summary>
    public Task Delay(double seconds, CancellationToken cancellationToken = default) =>
        delays.Add(Time.Time + Math.Max(0, seconds), cancellationToken, this);

    /// <summary>Like <see cref="Delay"/> on <see cref="WorldTime.GameTime"/>: it waits out a pause and runs faster with the clock.</summary>
    public Task GameDelay(double seconds, CancellationToken cancellationToken = default) =>
        gameDelays.Add(Time.GameTime + Math.Max(0, seconds), cancellationToken, this);

    // ---- objects ----

    public SceneObject CreateObject(string name, Scene? scene = null, Transform? parent = null)
    {
        // An explicit scene wins, then the parent's scene, then the active one.
        var target = scene ?? parent?.SceneObject.Scene ?? Scenes.ActiveScene;
        var o = new SceneObject(this, name, target);
        objects.Add(o);
        if (parent is not null) o.Transform.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>Creates an object from a registered template.</summary>
    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var factory = Templates.Get(template);
        using var _ = Enter();
        var o = factory(this);
        if (parent is not null) o.Transform.SetParent(parent, keepWorld: false);
        // Set after parenting, so both are world values whatever the parent.
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    public void Destroy(EngineObject? target)
    {
        // Repeated calls are harmless, which the delayed overload relies on when its target is
        // already gone.
        if (target is null || target.IsDestroyed) return;
        using var _ = Enter();
        switch (target)
        {
            case SceneObject o: o.DestroyNow(); break;
            case Behaviour b: b.DestroyNow(b.SceneObject.ActiveInHierarchy); break;
        }
    }

    public void Destroy(EngineObject? target, double delaySeconds)
    {
        if (target is null) return;
        if (delaySeconds <= 0) { Destroy(target); return; }
        // The continuation runs on a pool thread, so the destruction itself is posted back to the
        // main thread.
        _ = Delay(delaySeconds).ContinueWith(_ => Post(() => Destroy(target)), TaskScheduler.Default);
    }

    /// <summary>Keeps the object when its scene is unloaded.</summary>
    public void DontDestroyOnLoad(SceneObject o)
    {
        // Climbs to the root first, so the whole tree leaves its scene together, not just the
        // given object.
        var root = o;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.SceneObject;
        SetSceneRecursive(root, null);
    }

    private static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform.Children) SetSceneRecursive(c.SceneObject, scene);
    }

    internal void Forget(SceneObject o)
    {
        if (o.forgotten) return;
        o.forgotten = true;
        forgotten++;
    }

    private List<SceneObject> LiveObjects()
    {
        if (forgotten > 0)
        {
            objects.RemoveAll(static o => o.forgotten);
            forgotten = 0;
        }
        return objects;
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in LiveObjects())
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in LiveObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in LiveObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in LiveObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class => FindObjectsOfType(new List<T>());

    /// <summary>Fills <paramref name="result"/> (cleared first) with the components, so a caller may keep one list.</summary>
    public List<T> FindObjectsOfType<T>(List<T> result) where T : class
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        foreach (var o in LiveObjects())
            if (o.ActiveInHierarchy) o.GetComponents(result);
        return result;
    }

    // ---- errors ----

    // Takes the behaviour as the argument, so that callers pass a cached static lambda rather than a new delegate.
    internal void RunGuarded(Behaviour b, Action<Behaviour> a)
    {
        using var _ = Enter();
        try { a(b); }
        catch (Exception e) { Report(b, e); }
    }

    internal void RunGuarded(Behaviour b, Action a)
    {
        using var _ = Enter();
        try { a(); }
        catch (Exception e) { Report(b, e); }
    }

    private void Guard(WorldSystem s, Action a)
    {
        try { a(); }
        catch (Exception e) { Report(null, e, s.GetType().Name); }
    }

    /// <summary>Counts and logs an exception caught by a subsystem outside the engine (rethrown under <see cref="WorldOptions.ThrowOnError"/>).</summary>
    public void ReportError(object? source, Exception e, string? where = null) => Report(source, e, where);

    internal void Report(object? source, Exception e, string? where = null)
    {
        ErrorCount++;
        LastError = e;
        // Counted and logged before any rethrow. The label is where if given, then the source,
        // then "posted work".
        Log.Write(LogLevel.Error, $"unhandled in {where ?? source?.ToString() ?? "posted work"}: {e}");
        if (Options.ThrowOnError) throw new WorldException($"{Name}: {where ?? source?.ToString() ?? "posted work"} failed", e);
    }

    public void Dispose()
    {
        if (disposed) return;
        using (Enter())
        {
            foreach (var s in systems.ToArray()) Guard(s, s.Shutdown);
            foreach (var o in LiveObjects().ToArray())
                if (o.Transform.Parent is null) o.DestroyNow();
        }
        disposed = true;
    }

    /// <summary>Restores the previous current world and synchronization context.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly World? previous;
        private readonly SynchronizationContext? previousContext;

        internal Scope(World w)
        {
            // Saved so that scopes can nest, even across worlds; they must be disposed on the same
            // thread in reverse order.
            previous = current;
            previousContext = SynchronizationContext.Current;
            current = w;
            SynchronizationContext.SetSynchronizationContext(w.Context);
        }

        public void Dispose()
        {
            current = previous;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}
