using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Physics;
using Korvas.Engine.Rendering;

namespace Korvas.Game.Squads;

/// <summary>
/// One arrow in flight: a parabola from where it was loosed to its aim point, local to each peer.
/// It sticks in the ground (back to the pool 15 s later), drops off an arrow blocker (2 s later),
/// or goes back at once when it strikes a soldier.
/// </summary>
public sealed class arrowsController : Behaviour, ITriggerListener
{
    public SphereCollider? collider;
    public Vector3 target;
    public float arrowSpeed;
    public float arcHeight;
    public Vector3 startPosition;
    public float XZdistance;
    public SceneObject? OwnSquad;

    /// <summary>
    /// The side whose archer loosed the arrow, or -1. Kept after the arrow is spent (unlike
    /// <see cref="OwnSquad"/>): a second soldier it touches in the same step still rolls against it.
    /// </summary>
    public int ShooterSide = -1;
    public bool isFall;
    public string tag_ground = CombatLayers.GroundTag;
    public string tag_block = CombatLayers.ArrowBlockTag;

    public MeshRenderer? meshRenderer;

    internal ArrowsPool? pool;
    internal bool inPool;
    private bool reached;
    private long spentInStep = -1;
    private double returnAt = double.NaN;
    private WorldTime? clock;

    /// <summary>Flying and able to strike (not stuck, not falling, not pooled).</summary>
    public bool IsFlying => !inPool && !isFall && collider is { Enabled: true };

    /// <summary>
    /// Can strike a soldier in physics step <paramref name="step"/>: flying, or spent on another soldier in
    /// that same step (an arrow that touches two men at once makes both roll).
    /// </summary>
    public bool CanStrike(long step) => IsFlying || (inPool && spentInStep == step);

    /// <summary>Back to the pool after striking a soldier in physics step <paramref name="step"/>.</summary>
    public void SpendOnSoldier(long step)
    {
        if (inPool) return;
        ReturnToPool();
        spentInStep = step;
    }

    /// <summary>Stuck in the ground.</summary>
    public bool IsStuck => !inPool && collider is { Enabled: false };

    /// <summary>Waiting in the pool: neither flying, drawn nor touching anything.</summary>
    public bool IsInPool => inPool;

    protected override void Awake()
    {
        collider ??= GetComponent<SphereCollider>();
        meshRenderer ??= GetComponent<MeshRenderer>();
    }

    // A pooled arrow is switched off component by component: its object stays active, which
    // keeps reuse free of the allocations that (de)activating an object costs.
    internal void Park()
    {
        Enabled = false;
        if (collider is not null) collider.Enabled = false;
        if (meshRenderer is not null) meshRenderer.Enabled = false;
    }

    /// <summary>Starts the flight toward <paramref name="_target"/> (the arrow already stands at its start).</summary>
    public void Setup(Vector3 _target, float _arrowSpeed, float _arcHeight, int _layer)
    {
        SceneObject.Layer = _layer;
        target = _target;
        arrowSpeed = _arrowSpeed;
        arcHeight = _arcHeight;
        startPosition = Transform.Position;
        XZdistance = Horizontal(startPosition, target);
        reached = false;
        returnAt = double.NaN;
        spentInStep = -1;
        var first = target - startPosition;
        if (first.LengthSquared() > 1e-8f) Transform.Rotation = Facing.LookRotation(first);
        Enabled = true;
        if (collider is not null) collider.Enabled = true;
        if (meshRenderer is not null) meshRenderer.Enabled = true;
        collider?.ResetSweep();
    }

    /// <summary>Back to its state in the pool: collider on, no squad, not falling.</summary>
    public void Clear()
    {
        if (collider is not null) collider.Enabled = true;
        OwnSquad = null;
        isFall = false;
        reached = false;
        returnAt = double.NaN;
    }

    /// <summary>When the arrow goes back to the pool (NaN while it flies).</summary>
    public double ReturnAt => returnAt;

    public void ReturnToPool()
    {
        if (inPool) return;
        if (pool is not null && !pool.IsDestroyed) pool.ReleaseArrow(this);
        else World.Destroy(SceneObject);
    }

    protected override void FixedUpdate() => Step((float)(clock ??= World.Time).FixedDeltaTime);

    public void Step(float dt)
    {
        if (inPool) return;
        if (!double.IsNaN(returnAt) && (clock ??= World.Time).GameTime >= returnAt)
        {
            ReturnToPool();
            return;
        }
        if (isFall)
        {
            var at = Transform.Position;
            if (at.Y > 0f) Transform.Position = new Vector3(at.X, MathF.Max(0f, at.Y - ArcheryRules.FallSpeed * dt), at.Z);
            return;
        }
        // Stuck arrows (hundreds in a big battle) only wait for their time; their transform is not read.
        if (reached || (collider is { Enabled: false })) return;
        var position = Transform.Position;
        var next = MathUtil.MoveTowards(position, target, arrowSpeed * dt);
        float h = Horizontal(startPosition, next);
        float r = Horizontal(next, target);
        float y;
        if (XZdistance > 1e-5f)
        {
            float t = Math.Clamp(h / XZdistance, 0f, 1f);
            y = startPosition.Y + (target.Y - startPosition.Y) * t + h * arcHeight * r / (XZdistance * XZdistance / 4f);
        }
        else y = target.Y;
        next.Y = y;
        var step = next - position;
        if (step.LengthSquared() > 1e-10f) Transform.Rotation = Facing.LookRotation(step);
        Transform.Position = next;
        if (r <= 1e-4f) reached = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (inPool || isFall || collider is not { Enabled: true }) return;
        var tag = other.Tag;
        if (tag == tag_ground)
        {
            collider.Enabled = false;
            returnAt = World.Time.GameTime + ArcheryRules.GroundSeconds;
            if (pool is not null)
            {
                CombatStats.Of(World).RecordArrowInGround();
                BattleSoundEvents.Find(World)?.ArrowStruck(Transform.Position, ArrowSurface.Ground);
                // A stuck arrow only waits: the pool takes it back when its time comes, so the
                // hundreds in the ground of a big battle cost no update each tick.
                if (!pool.IsDestroyed)
                {
                    Enabled = false;
                    pool.TakeBackAt(this, returnAt);
                }
            }
        }
        else if (tag == tag_block)
        {
            isFall = true;
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(90f, e.Y, e.Z);
            returnAt = World.Time.GameTime + ArcheryRules.BlockedSeconds;
            if (pool is not null)
            {
                CombatStats.Of(World).RecordArrowBlocked();
                BattleSoundEvents.Find(World)?.ArrowStruck(Transform.Position, ArrowSurface.Blocker);
            }
        }
    }

    public void OnTriggerExit(Collider other) { }

    private static float Horizontal(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
