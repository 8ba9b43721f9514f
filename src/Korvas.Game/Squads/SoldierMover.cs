using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Navigation;
using Korvas.Engine.Physics;
using Korvas.Game.Content;

namespace Korvas.Game.Squads;

/// <summary>
/// Steers one soldier each tick: measures how fast he moves (every peer), and on the owner's peer in
/// the battle phase walks him to his formation slot or an enemy within reach, holds him back while
/// the man in front fights, and turns him. Runs after the squad's own tick, without allocating.
/// </summary>
public sealed class SoldierMover : Behaviour
{
    public const double MovingCheckSeconds = 0.25;

    /// <summary>A soldier turns toward his facing while it is more than 5° off.</summary>
    public const float TurnLimitDegrees = 5f;

    private static readonly float TurnLimitCosine = Facing.HalfAngleCosine(TurnLimitDegrees);

    public bool isStateAuthority;
    public float realSpeed;
    public Vector3 RealDirection;
    public Vector3 lastPosition;
    public double movingTimeCheck;
    public float soldierSpeed;
    public int soldierIndex;
    public (int X, int Y) positionInSquad;
    public SceneObject? nearestTarget;
    public Vector3 finalTarget;
    public Quaternion targetRotation = Quaternion.Identity;
    public int randomAngle;
    public float timeSinceLastChange = 5f;
    public Rigidbody? rb;
    public MultiplayerSquadHolder? squadHolder;
    public Soldier? soldier;
    public SoldierCombat? SoldierCombat;

    private bool positioned;
    // Kept at hand: each hop through the scene object is a memory load per soldier per tick.
    private Transform? body;
    private WorldTime? clock;
    private World? world;

    public float RealSpeed
    {
        get => realSpeed;
        set
        {
            // The check sees the previous tick's speed, and runs at most every quarter second.
            double now = (clock ??= World.Time).Time;
            if (now >= movingTimeCheck && soldier?.SquadHolder is not null)
            {
                movingTimeCheck = now + MovingCheckSeconds;
                soldier.SoldierState?.MovingControl();
            }
            realSpeed = value;
        }
    }

    public int SoldierIndex
    {
        get => soldierIndex;
        set
        {
            soldierIndex = value;
            squadHolder?.SlotsChanged();
        }
    }

    protected override void Awake()
    {
        soldier ??= GetComponent<Soldier>();
        SoldierCombat ??= GetComponent<SoldierCombat>();
        rb ??= GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        isStateAuthority = soldier?.IsOwner ?? true;
        squadHolder ??= soldier?.SquadHolder;
        if (isStateAuthority && squadHolder is not null) soldierSpeed = squadHolder.soldiersSpeed;
        lastPosition = Transform.Position;
        positioned = true;
    }

    protected override void FixedUpdate() => Step((float)(clock ??= World.Time).FixedDeltaTime);

    /// <summary>One tick of measuring and, on the owner in battle, steering.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        var position = (body ??= Transform).Position;
        if (!positioned) { lastPosition = position; positioned = true; }
        var moved = position - lastPosition;
        RealDirection = moved;
        lastPosition = position;
        RealSpeed = moved.Length() / dt;

        var holder = squadHolder;
        if (!isStateAuthority || holder is null || holder.IsDestroyed || !holder.InBattlePhase) return;

        finalTarget = SlotPosition(holder);
        holdBack(holder, position);
        engage(holder, position);
        finalTarget.Y = position.Y;

        bool needMovement = Vector3.DistanceSquared(position, finalTarget) > SoldierSteering.ArriveDistanceSqr;
        if (needMovement)
        {
            var dir = finalTarget - position;
            float len = dir.Length();
            dir = len < 1e-5f ? Vector3.Zero : dir / len;
            float step = soldierSpeed * dt * SoldierSteering.SpeedFactor(holder.rowGap, holder.Shields.IsShieldRised);
            moveTo(holder, position, position + dir * step, step);
        }
        rotation(holder, needMovement, dt);
    }

    // ---- formation ----

    public void calculatePositionInSquad()
    {
        var holder = squadHolder;
        if (holder is null) return;
        positionInSquad = SquadFormation.Slot(soldierIndex, holder.Soldiers.Count, holder.columns);
    }

    /// <summary>The slot's offset in squad axes (x across the front, z in depth).</summary>
    public Vector2 SolveBaseDeltaPosition()
    {
        var holder = squadHolder;
        if (holder is null) return Vector2.Zero;
        calculatePositionInSquad();
        return SquadFormation.LocalOffset(soldierIndex, holder.Soldiers.Count, holder.columns, holder.GapSize);
    }

    public Vector3 CalculatedPositionByAngle(float deltaX, float deltaZ)
    {
        if (squadHolder is null) return new Vector3(deltaX, 0f, deltaZ);
        var (cos, sin) = squadHolder.Heading;
        return SquadFormation.WorldOffset(deltaX, deltaZ, cos, sin);
    }

    /// <summary>Where this soldier's slot lies now: around the squad itself while foot turn or when it cannot move, else around its target point.</summary>
    public Vector3 SlotPosition(MultiplayerSquadHolder holder)
    {
        var offset = holder.SlotOffset(soldierIndex, out positionInSquad);
        bool onTheSpot = (holder.isRotating && holder.SoldierType != FightData.SoldierType.Horseman) || !holder.CanMove;
        var centre = onTheSpot ? holder.Transform.Position : holder.TargetDirection;
        return centre + offset;
    }

    /// <summary>Hands the dead man's slot on from behind (on the peer that killed him, after he left the list).</summary>
    public void ReplaceSoldier(int indexOfDead)
    {
        var holder = squadHolder;
        if (holder is null || holder.IsDestroyed) return;
        var soldiers = holder.Soldiers;
        int n = soldiers.Count;
        if (n == 0) return;
        Span<int> indices = n <= 256 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++) indices[i] = soldiers[i].SoldierMover.soldierIndex;
        if (SlotRefill.Refill(indices, holder.columns, indexOfDead) == 0) return;
        for (int i = 0; i < n; i++)
        {
            var mover = soldiers[i].SoldierMover;
            if (mover.soldierIndex != indices[i]) mover.ChangePosition(indices[i], mover.soldierIndex);
        }
    }

    public void ChangePosition(int newIndex, int oldIndex)
    {
        _ = oldIndex;
        soldierIndex = newIndex;
        squadHolder?.SlotsChanged();
        calculatePositionInSquad();
    }

    // ---- steering ----

    private void holdBack(MultiplayerSquadHolder holder, Vector3 position)
    {
        var front = holder.SoldierAtSlot(soldierIndex - holder.columns);
        if (front is not null && front.SoldierCombat is { inCloseCombat: true }) finalTarget = position;
    }

    private void engage(MultiplayerSquadHolder holder, Vector3 position)
    {
        if (SoldierCombat is { inCloseCombat: true })
        {
            finalTarget = position;
            return;
        }
        var target = nearestTarget;
        if (target == null) return;
        var enemy = target!.Transform.Position;
        float reach = holder.CloseCombatMoving;
        if (Vector3.DistanceSquared(enemy, finalTarget) <= reach * reach) finalTarget = enemy;
    }

    private void moveTo(MultiplayerSquadHolder holder, Vector3 position, Vector3 next, float step)
    {
        // Soldiers do not walk into obstacles. A man whose slot lies behind one heads for the squad's
        // path corner instead (always open ground in sight of the squad), or slides along the obstacle.
        if (holder.Ground is { } ground && !ground.IsWalkable(next) && ground.IsWalkable(position))
        {
            var toCorner = holder.TargetDirection - position;
            toCorner.Y = 0f;
            float len = toCorner.Length();
            if (len > 1e-5f)
            {
                var viaCorner = position + toCorner * (MathF.Min(step, len) / len);
                if (tryStep(ground, position, viaCorner, ref next)) { moveBody(next); return; }
            }
            if (!tryStep(ground, position, next, ref next)) next = position;
        }
        moveBody(next);
    }

    // The step itself, or its slide along X or along Z, whichever is open ground first.
    private static bool tryStep(NavGrid ground, Vector3 position, Vector3 step, ref Vector3 result)
    {
        if (ground.IsWalkable(step)) { result = step; return true; }
        var alongX = new Vector3(step.X, step.Y, position.Z);
        if (alongX != position && ground.IsWalkable(alongX)) { result = alongX; return true; }
        var alongZ = new Vector3(position.X, step.Y, step.Z);
        if (alongZ != position && ground.IsWalkable(alongZ)) { result = alongZ; return true; }
        return false;
    }

    private void moveBody(Vector3 next)
    {
        if (rb is not null) rb.MovePosition(next);
        else if (float.IsFinite(next.X) && float.IsFinite(next.Y) && float.IsFinite(next.Z)) (body ??= Transform).Position = next;
    }

    private void rotation(MultiplayerSquadHolder holder, bool needMovement, float dt)
    {
        timeSinceLastChange += dt;
        var random = (world ??= World).Random;
        if (timeSinceLastChange >= random.Next(2, 10))
        {
            bool shields = holder.Shields.IsShieldRised;
            int m = SoldierSteering.IdleAngleLimit(holder.rowGap, shields);
            randomAngle = random.Next(-m, m);
            timeSinceLastChange = 0f;
            targetRotation = holder.Transform.Rotation * Facing.Yaw(randomAngle);
        }
        var self = body ??= Transform;
        var position = self.Position;
        if (needMovement)
        {
            var flat = finalTarget - position;
            flat.Y = 0f;
            if (flat.LengthSquared() > 0.001f) targetRotation = Facing.YawToward(flat);
        }
        var enemy = SoldierCombat?.CurrentEnemy;
        if (enemy is not null) targetRotation = Facing.LookRotation(enemy.Transform.Position - position);

        var current = self.Rotation;
        if (!Facing.IsWithinCosine(current, targetRotation, TurnLimitCosine))
        {
            var next = Quaternion.Normalize(Quaternion.Slerp(current, targetRotation, MathF.Min(1f, 3f * dt)));
            if (rb is not null) rb.MoveRotation(next);
            else self.Rotation = next;
        }
    }
}
