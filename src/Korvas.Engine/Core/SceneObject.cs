/*
 * Holds an object's behaviours and passes changes of activity down the transform tree. SetActive
 * and OnParentChanged both lead to PropagateActive, which tells the behaviours only when the
 * effective state, own flag and ancestors together, has changed. Destruction goes through
 * children, then components, then the object itself, which is finally detached and reported to the
 * world.
 */
namespace Korvas.Engine;

/// <summary>A named object in a scene: tag, layer, active flag, transform and behaviours.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Behaviour> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// The effective state the components were last told, as opposed to the object's own flag in
    /// activeSelf.
    /// </summary>
    private bool lastActiveInHierarchy;
    // Destroyed and waiting to leave the world's list of objects.
    internal bool forgotten;

    internal SceneObject(World world, string name, Scene? scene)
    {
        World = world;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        // A new object has its own flag on and no parent yet, so it counts as active; an inactive
        // parent set later then shows up as a change.
        lastActiveInHierarchy = true;
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer
    {
        get => Transform.layer;
        // Kept on the transform: the physics step reads it there, beside the position, every tick.
        set => Transform.layer = value;
    }
    public Transform Transform { get; }

    /// <summary>The scene that owns this object; null for objects that outlive scene loads.</summary>
    public Scene? Scene { get; internal set; }

    public IReadOnlyList<Behaviour> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || !activeSelf) return false;
            var p = Transform.Parent;
            // Asks up the chain of parents, so one inactive ancestor makes the whole subtree
            // inactive.
            return p is null || p.SceneObject.ActiveInHierarchy;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        PropagateActive();
    }

    internal void OnParentChanged() => PropagateActive();

    private void PropagateActive()
    {
        bool now = ActiveInHierarchy;
        // Under an inactive parent, SetActive(false) leaves the effective state at false and the
        // components hear nothing; turning the parent on later still leaves this object off.
        if (now != lastActiveInHierarchy)
        {
            // Stored before the callbacks, so a nested SetActive compares with the new state.
            lastActiveInHierarchy = now;
            // Iterates a copy because callbacks may add or destroy components.
            foreach (var c in components.ToArray())
                c.HierarchyActiveChanged(now);
        }
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.PropagateActive();
    }

    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Behaviour
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        // The owner is not cleared on destruction, so a destroyed component cannot be attached
        // again.
        if (component.SceneObject is not null) throw new InvalidOperationException("component already attached");
        // Added before Attach, which may run Awake at once, so Awake can already find this
        // component through GetComponent.
        components.Add(component);
        component.Attach(this);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order of adding; T may be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    /// <summary>
    /// Appends without clearing, which lets CollectInChildren and the world's searches gather many
    /// objects into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, the object itself before its children.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Everything below an inactive object is inactive too, so stopping here misses no active
        // object.
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    internal void RemoveComponent(Behaviour b) => components.Remove(b);

    /// <summary>Destroys the object, its children and components (now; see <see cref="World.Destroy"/> for a delay).</summary>
    internal void DestroyNow()
    {
        if (destroyed) return;
        // Children go first, while their parent is still alive, and from a copy because each one
        // detaches itself.
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.DestroyNow();
        bool wasActive = ActiveInHierarchy;
        foreach (var c in components.ToArray())
            c.DestroyNow(wasActive);
        // Set after the components are done, since their IsDestroyed also reads this flag and
        // their callbacks would see themselves as gone. It precedes the detach so that losing an
        // inactive parent cannot make the object count as active.
        destroyed = true;
        Transform.SetParent(null, keepWorld: false);
        // Only marks the object; the world removes it from its list when that list is next read.
        World.Forget(this);
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
