/*
 * Keeps a component's callbacks in step with three conditions: its own enabled flag, whether Awake
 * has run, and whether its object is active in the hierarchy. Attaching, activity changes and the
 * Enabled setter lead to Refresh, which acts only when the combined state changes and then tells
 * the world to track or untrack the behaviour. The world calls Start and the frame phases from its
 * own lists, and DestroyNow runs the closing callbacks.
 */
using System.Collections;

namespace Korvas.Engine;

/// <summary>
/// A component of a scene object. Lifecycle, in this order: Awake (when attached to an active
/// object), OnEnable, Start (before the first update), then FixedUpdate / Update / LateUpdate
/// each frame, OnDisable, OnDestroy.
/// </summary>
public abstract class Behaviour : EngineObject
{
    private bool enabled = true;
    private bool awoken;
    /// <summary>
    /// The state last announced through OnEnable or OnDisable; Refresh compares against it so
    /// neither is called twice in a row.
    /// </summary>
    private bool isEnabledLive;
    /// <summary>
    /// Set by the world just before Start and not cleared on disable, so enabling again does not
    /// repeat Start.
    /// </summary>
    internal bool started;
    /// <summary>
    /// Positions in the world's three phase lists, -1 when absent. The world rewrites them when it
    /// compacts those lists.
    /// </summary>
    internal int updateSlot = -1;
    internal int fixedSlot = -1;
    internal int lateSlot = -1;
    internal bool tracked;
    // Ever owned a routine: destroying one that never did need not look through the world's routines.
    internal bool ownedRoutines;

    /// <summary>The per-frame phases a behaviour type overrides; the world calls only those.</summary>
    [Flags]
    internal enum Phases { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

    /// <summary>
    /// An override is recognised by its declaring type: a class overriding only Update yields
    /// Phases.Update and enters just that list.
    /// </summary>
    internal static Phases PhasesOf(Type type)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        var phases = Phases.None;
        if (type.GetMethod(nameof(Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) phases |= Phases.Update;
        if (type.GetMethod(nameof(FixedUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) phases |= Phases.FixedUpdate;
        if (type.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) phases |= Phases.LateUpdate;
        return phases;
    }

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;

    /// <summary>
    /// Uses a reference test because the overloaded != treats a destroyed owner as null, which
    /// would make this return false.
    /// </summary>
    private protected override bool OwnerDestroyed => SceneObject is not null && SceneObject.destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // Before attachment this does nothing; the flag is read when the behaviour is
            // attached.
            Refresh();
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => isEnabledLive;

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        if (owner.ActiveInHierarchy) HierarchyActiveChanged(true);
    }

    internal void HierarchyActiveChanged(bool active)
    {
        // Only the object's activity counts here, so Awake runs even with Enabled false. On an
        // inactive object it waits for the first activation.
        if (active && !awoken)
        {
            awoken = true;
            World.RunGuarded(this, static b => b.CallAwake());
            // Awake may destroy this behaviour or its object, and OnEnable must not follow.
            if (IsDestroyed) return;
        }
        Refresh();
    }

    private void Refresh()
    {
        if (IsDestroyed || SceneObject is null) return;
        bool live = enabled && awoken && SceneObject.ActiveInHierarchy;
        if (live == isEnabledLive) return;
        // Stored before the callbacks: if OnEnable sets Enabled to false, the nested Refresh sees
        // a change from true to false and runs OnDisable.
        isEnabledLive = live;
        if (live)
        {
            // Tracking comes before OnEnable, so a behaviour that disables itself there is
            // untracked again rather than left in the lists.
            World.Track(this);
            World.RunGuarded(this, static b => b.CallOnEnable());
        }
        else
        {
            World.Untrack(this);
            World.Routines.StopAll(this);
            World.RunGuarded(this, static b => b.CallOnDisable());
        }
    }

    internal void DestroyNow(bool objectWasActive)
    {
        if (destroyed) return;
        if (isEnabledLive)
        {
            isEnabledLive = false;
            World.Untrack(this);
            World.RunGuarded(this, static b => b.CallOnDisable());
        }
        // Runs after OnDisable and for behaviours that were not live too, so routines started in
        // that callback are stopped as well.
        World.Routines.StopAll(this);
        // A behaviour that was never awakened gets no OnDestroy.
        if (awoken) World.RunGuarded(this, static b => b.CallOnDestroy());
        // Set after the callbacks, so the behaviour does not yet compare equal to null inside
        // them.
        destroyed = true;
        SceneObject.RemoveComponent(this);
        _ = objectWasActive;
    }

    protected virtual void Awake() { }
    internal void CallAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void CallStart() => Start();
    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void CallLateUpdate() => LateUpdate();
    protected virtual void FixedUpdate() { }
    internal void CallFixedUpdate() => FixedUpdate();
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Starts an iterator routine owned by this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {SceneObject}";
}
