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
public sealed class ArrowsController : Behaviour, ITriggerListener
{
    public SphereCollider? Collider;
    public Vector3 Target;
    public float ArrowSpeed;
    public float ArcHeight;
    public Vector3 StartPosition;
    public float XZdistance;
    public SceneObject? OwnSquad;

    /// <summary>
    /// The side whose archer loosed the arrow, or -1. Kept after the arrow is spent (unlike
    /// <see cref="OwnSquad"/>): a second soldier it touches in the same step still rolls against it.
    /// </summary>
    public int ShooterSide = -1;
    public bool IsFall;
    public string TagGround = CombatLayers.GroundTag;
    public string TagBlock = CombatLayers.ArrowBlockTag;

    public MeshRenderer? MeshRenderer;

    internal ArrowsPool? Pool;
    internal bool InPool;
    private bool reached;
    private long spentInStep = -1;
    private double returnAt = double.NaN;
    private WorldTime? clock;

    /// <summary>Flying and able to strike (not stuck, not falling, not pooled).</summary>
    public bool IsFlying => !InPool && !IsFall && Collider is { Enabled: true };

    /// <summary>
    /// Can strike a soldier in physics step <paramref name="step"/>: flying, or spent on another soldier in
    /// that same step (an arrow that touches two men at once makes both roll).
    /// </summary>
    public bool CanStrike(long step) => IsFlying || (InPool && spentInStep == step);

    /// <summary>Back to the pool after striking a soldier in physics step <paramref name="step"/>.</summary>
    public void SpendOnSoldier(long step)
    {
        if (InPool) return;
        ReturnToPool();
        spentInStep = step;
    }

    /// <summary>Stuck in the ground.</summary>
    public bool IsStuck => !InPool && Collider is { Enabled: false };

    /// <summary>Waiting in the pool: neither flying, drawn nor touching anything.</summary>
    public bool IsInPool => InPool;

    protected override void Awake()
    {
        Collider ??= GetComponent<SphereCollider>();
        MeshRenderer ??= GetComponent<MeshRenderer>();
    }

    // A pooled arrow is switched off component by component: its object stays active, which
    // keeps reuse free of the allocations that (de)activating an object costs.
    internal void Park()
    {
        Enabled = false;
        if (Collider is not null) Collider.Enabled = false;
        if (MeshRenderer is not null) MeshRenderer.Enabled = false;
    }

    /// <summary>Starts the flight toward <paramref name="target"/> (the arrow already stands at its start).</summary>
    public void Setup(Vector3 target, float arrowSpeed, float arcHeight, int layer)
    {
        SceneObject.Layer = layer;
        Target = target;
        ArrowSpeed = arrowSpeed;
        ArcHeight = arcHeight;
        StartPosition = Transform.Position;
        XZdistance = Horizontal(StartPosition, Target);
        reached = false;
        returnAt = double.NaN;
        spentInStep = -1;
        var first = Target - StartPosition;
        if (first.LengthSquared() > 1e-8f) Transform.Rotation = Facing.LookRotation(first);
        Enabled = true;
        if (Collider is not null) Collider.Enabled = true;
        if (MeshRenderer is not null) MeshRenderer.Enabled = true;
        Collider?.ResetSweep();
    }

    /// <summary>Back to its state in the pool: collider on, no squad, not falling.</summary>
    public void Clear()
    {
        if (Collider is not null) Collider.Enabled = true;
        OwnSquad = null;
        IsFall = false;
        reached = false;
        returnAt = double.NaN;
    }

    /// <summary>When the arrow goes back to the pool (NaN while it flies).</summary>
    public double ReturnAt => returnAt;

    public void ReturnToPool()
    {
        if (InPool) return;
        if (Pool is not null && !Pool.IsDestroyed) Pool.ReleaseArrow(this);
        else World.Destroy(SceneObject);
    }

    protected override void FixedUpdate() => Step((float)(clock ??= World.Time).FixedDeltaTime);

    public void Step(float dt)
    {
        if (InPool) return;
        if (!double.IsNaN(returnAt) && (clock ??= World.Time).GameTime >= returnAt)
        {
            ReturnToPool();
            return;
        }
        if (IsFall)
        {
            var at = Transform.Position;
            if (at.Y > 0f) Transform.Position = new Vector3(at.X, MathF.Max(0f, at.Y - ArcheryRules.FallSpeed * dt), at.Z);
            return;
        }
        // Stuck arrows (hundreds in a big battle) only wait for their time; their transform is not read.
        if (reached || (Collider is { Enabled: false })) return;
        var position = Transform.Position;
        var next = MathUtil.MoveTowards(position, Target, ArrowSpeed * dt);
        float h = Horizontal(StartPosition, next);
        float r = Horizontal(next, Target);
        float y;
        if (XZdistance > 1e-5f)
        {
            float t = Math.Clamp(h / XZdistance, 0f, 1f);
            y = StartPosition.Y + (Target.Y - StartPosition.Y) * t + h * ArcHeight * r / (XZdistance * XZdistance / 4f);
        }
        else y = Target.Y;
        next.Y = y;
        var step = next - position;
        if (step.LengthSquared() > 1e-10f) Transform.Rotation = Facing.LookRotation(step);
        Transform.Position = next;
        if (r <= 1e-4f) reached = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (InPool || IsFall || Collider is not { Enabled: true }) return;
        var tag = other.Tag;
        if (tag == TagGround)
        {
            Collider.Enabled = false;
            returnAt = World.Time.GameTime + ArcheryRules.GroundSeconds;
            if (Pool is not null)
            {
                CombatStats.Of(World).RecordArrowInGround();
                BattleSoundEvents.Find(World)?.ArrowStruck(Transform.Position, ArrowSurface.Ground);
                // A stuck arrow only waits: the pool takes it back when its time comes, so the
                // hundreds in the ground of a big battle cost no update each tick.
                if (!Pool.IsDestroyed)
                {
                    Enabled = false;
                    Pool.TakeBackAt(this, returnAt);
                }
            }
        }
        else if (tag == TagBlock)
        {
            IsFall = true;
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(90f, e.Y, e.Z);
            returnAt = World.Time.GameTime + ArcheryRules.BlockedSeconds;
            if (Pool is not null)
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
