using Korvas.Engine;
using Korvas.Engine.Physics;
using Korvas.Engine.Rendering;

namespace Korvas.Game.Squads;

/// <summary>
/// The battle's arrows, reused: an arrow is created only when none waits in the pool, and one that
/// comes back waits for the next volley. Arrows lie under the pool's object.
/// </summary>
public sealed class ArrowsPool : Behaviour
{
    public const string ArrowTemplateName = "arrow";
    public const int DefaultCapacity = 16;
    public const float ArrowRadius = 0.1f;

    /// <summary>
    /// Arrows kept for reuse at most; more coming back are destroyed. Large enough for every arrow of a
    /// big archery battle (several volleys stick in the ground at once), so steady shooting allocates nothing.
    /// </summary>
    public int MaxSize = 4096;

    public string ArrowTemplate = ArrowTemplateName;

    private Stack<ArrowsController> arrowPool = new(DefaultCapacity);

    // Arrows stuck in the ground, in the order they are due back (all wait the same time).
    private readonly Queue<(ArrowsController Arrow, double At)> stuck = new(DefaultCapacity);
    private WorldTime? clock;

    /// <summary>The world's pool (the first one created keeps the place).</summary>
    public static ArrowsPool? Instance => World.Current?.Singletons.Get<ArrowsPool>();

    /// <summary>The world's pool, created with its object on first use.</summary>
    public static ArrowsPool Require(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Singletons.Get<ArrowsPool>() ?? world.CreateObject("ArrowsPool").AddComponent<ArrowsPool>();
    }

    /// <summary>Arrows waiting in the pool.</summary>
    public int CountInactive => arrowPool.Count;

    /// <summary>Arrows made so far.</summary>
    public int CountCreated { get; private set; }

    /// <summary>Arrows out of the pool (flying, stuck or falling).</summary>
    public int CountActive => CountCreated - destroyedCount - arrowPool.Count;

    /// <summary>Arrows out of the pool that can still strike.</summary>
    public int CountFlying
    {
        get
        {
            int n = 0;
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].SceneObject.GetComponent<ArrowsController>() is { IsFlying: true }) n++;
            }
            return n;
        }
    }

    private int destroyedCount;

    protected override void Awake()
    {
        if (World.Singletons.Get<ArrowsPool>() is null) World.Singletons.Set(this);
        CombatLayers.Setup(PhysicsWorld.Of(World));
        RegisterTemplate(World);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.Singletons.Get<ArrowsPool>(), this)) World.Singletons.Remove(this);
    }

    /// <summary>The arrow object: a small continuous trigger sphere, a mesh and its flight.</summary>
    public static void RegisterTemplate(World world)
    {
        if (world.Templates.Contains(ArrowTemplateName)) return;
        world.Templates.Register(ArrowTemplateName, w =>
        {
            var o = w.CreateObject(ArrowTemplateName);
            o.Layer = CombatLayers.PlayerArrowLayer;
            var collider = o.AddComponent<SphereCollider>();
            collider.IsTrigger = true;
            collider.Radius = ArrowRadius;
            collider.Continuous = true;
            o.AddComponent<MeshRenderer>().Mesh = ArrowTemplateName;
            var arrow = o.AddComponent<ArrowsController>();
            arrow.Collider = collider;
            return o;
        });
    }

    /// <summary>An arrow ready to fly, switched off until its flight is set up.</summary>
    public ArrowsController GetArrow()
    {
        while (arrowPool.Count > 0)
        {
            var a = arrowPool.Pop();
            if (a == null) continue;
            a.InPool = false;
            return a;
        }
        var o = World.Instantiate(ArrowTemplate, Transform.Position, Transform.Rotation);
        o.Transform.SetParent(Transform, keepWorld: true);
        var arrow = o.GetComponent<ArrowsController>() ?? throw new InvalidOperationException($"template '{ArrowTemplate}' has no arrow");
        arrow.Pool = this;
        arrow.Park();
        CountCreated++;
        return arrow;
    }

    /// <summary>Takes a stuck arrow back at game time <paramref name="at"/> (its own update is off meanwhile).</summary>
    internal void TakeBackAt(ArrowsController arrow, double at) => stuck.Enqueue((arrow, at));

    protected override void FixedUpdate()
    {
        double now = (clock ??= World.Time).GameTime;
        while (stuck.Count > 0 && now >= stuck.Peek().At)
        {
            var (arrow, at) = stuck.Dequeue();
            // Gone, or back already and flying again: nothing to take.
            if (arrow == null || arrow.InPool || arrow.ReturnAt != at) continue;
            arrow.ReturnToPool();
        }
    }

    public void ReleaseArrow(ArrowsController arrow)
    {
        if (arrow == null || arrow.InPool) return;
        arrow.Clear();
        arrow.Park();
        if (arrowPool.Count >= MaxSize)
        {
            destroyedCount++;
            arrow.InPool = true;
            World.Destroy(arrow.SceneObject);
            return;
        }
        arrow.InPool = true;
        arrowPool.Push(arrow);
    }
}
