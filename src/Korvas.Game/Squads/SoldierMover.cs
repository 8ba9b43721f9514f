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

    public bool IsStateAuthority;
    public float RealSpeedRaw;
    public Vector3 RealDirection;
    public Vector3 LastPosition;
    public double MovingTimeCheck;
    public float SoldierSpeed;
    public int SoldierIndexRaw;
    public (int X, int Y) PositionInSquad;
    public SceneObject? NearestTarget;
    public Vector3 FinalTarget;
    public Quaternion TargetRotation = Quaternion.Identity;
    public int RandomAngle;
    public float TimeSinceLastChange = 5f;
    public Rigidbody? Rb;
    public MultiplayerSquadHolder? SquadHolder;
    public Soldier? Soldier;
    public SoldierCombat? SoldierCombat;

    private bool positioned;
    // The side (+1 or -1 across his way) a man blocked head-on slides round an obstacle on; 0 until blocked.
    private int slideSide;
    // Kept at hand: each hop through the scene object is a memory load per soldier per tick.
    private Transform? body;
    private WorldTime? clock;
    private World? world;

    public float RealSpeed
    {
        get => RealSpeedRaw;
        set
        {
            // The check sees the previous tick's speed, and runs at most every quarter second.
            double now = (clock ??= World.Time).Time;
            if (now >= MovingTimeCheck && Soldier?.SquadHolder is not null)
            {
                MovingTimeCheck = now + MovingCheckSeconds;
                Soldier.SoldierState?.MovingControl();
            }
            RealSpeedRaw = value;
        }
    }

    public int SoldierIndex
    {
        get => SoldierIndexRaw;
        set
        {
            SoldierIndexRaw = value;
            SquadHolder?.SlotsChanged();
        }
    }

    protected override void Awake()
    {
        Soldier ??= GetComponent<Soldier>();
        SoldierCombat ??= GetComponent<SoldierCombat>();
        Rb ??= GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        IsStateAuthority = Soldier?.IsOwner ?? true;
        SquadHolder ??= Soldier?.SquadHolder;
        if (IsStateAuthority && SquadHolder is not null) SoldierSpeed = SquadHolder.SoldiersSpeed;
        LastPosition = Transform.Position;
        positioned = true;
    }

    protected override void FixedUpdate() => Step((float)(clock ??= World.Time).FixedDeltaTime);

    /// <summary>One tick of measuring and, on the owner in battle, steering.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        var position = (body ??= Transform).Position;
        if (!positioned) { LastPosition = position; positioned = true; }
        var moved = position - LastPosition;
        RealDirection = moved;
        LastPosition = position;
        RealSpeed = moved.Length() / dt;

        var holder = SquadHolder;
        if (!IsStateAuthority || holder is null || holder.IsDestroyed || !holder.InBattlePhase) return;

        FinalTarget = SlotPosition(holder);
        HoldBack(holder, position);
        Engage(holder, position);
        FinalTarget.Y = position.Y;

        bool needMovement = Vector3.DistanceSquared(position, FinalTarget) > SoldierSteering.ArriveDistanceSqr;
        if (needMovement)
        {
            var dir = FinalTarget - position;
            float len = dir.Length();
            dir = len < 1e-5f ? Vector3.Zero : dir / len;
            float step = SoldierSpeed * dt * SoldierSteering.SpeedFactor(holder.RowGap, holder.Shields.IsShieldRaised);
            MoveTo(holder, position, position + dir * step, step);
        }
        else slideSide = 0;
        Rotation(holder, needMovement, dt);
    }

    // ---- formation ----

    public void CalculatePositionInSquad()
    {
        var holder = SquadHolder;
        if (holder is null) return;
        PositionInSquad = SquadFormation.Slot(SoldierIndexRaw, holder.Soldiers.Count, holder.Columns);
    }

    /// <summary>The slot's offset in squad axes (x across the front, z in depth).</summary>
    public Vector2 SolveBaseDeltaPosition()
    {
        var holder = SquadHolder;
        if (holder is null) return Vector2.Zero;
        CalculatePositionInSquad();
        return SquadFormation.LocalOffset(SoldierIndexRaw, holder.Soldiers.Count, holder.Columns, holder.GapSize);
    }

    public Vector3 CalculatedPositionByAngle(float deltaX, float deltaZ)
    {
        if (SquadHolder is null) return new Vector3(deltaX, 0f, deltaZ);
        var (cos, sin) = SquadHolder.Heading;
        return SquadFormation.WorldOffset(deltaX, deltaZ, cos, sin);
    }

    /// <summary>Where this soldier's slot lies now: around the squad itself while foot turn or when it cannot move, else around its target point.</summary>
    public Vector3 SlotPosition(MultiplayerSquadHolder holder)
    {
        var offset = holder.SlotOffset(SoldierIndexRaw, out PositionInSquad);
        bool onTheSpot = (holder.IsRotating && holder.SoldierType != FightData.SoldierType.Horseman) || !holder.CanMove;
        var centre = onTheSpot ? holder.Transform.Position : holder.TargetDirection;
        return centre + offset;
    }

    /// <summary>Hands the dead man's slot on from behind (on the peer that killed him, after he left the list).</summary>
    public void ReplaceSoldier(int indexOfDead)
    {
        var holder = SquadHolder;
        if (holder is null || holder.IsDestroyed) return;
        var soldiers = holder.Soldiers;
        int n = soldiers.Count;
        if (n == 0) return;
        Span<int> indices = n <= 256 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++) indices[i] = soldiers[i].SoldierMover.SoldierIndexRaw;
        if (SlotRefill.Refill(indices, holder.Columns, indexOfDead) == 0) return;
        for (int i = 0; i < n; i++)
        {
            var mover = soldiers[i].SoldierMover;
            if (mover.SoldierIndexRaw != indices[i]) mover.ChangePosition(indices[i], mover.SoldierIndexRaw);
        }
    }

    public void ChangePosition(int newIndex, int oldIndex)
    {
        _ = oldIndex;
        SoldierIndexRaw = newIndex;
        SquadHolder?.SlotsChanged();
        CalculatePositionInSquad();
    }

    // ---- steering ----

    private void HoldBack(MultiplayerSquadHolder holder, Vector3 position)
    {
        var front = holder.SoldierAtSlot(SoldierIndexRaw - holder.Columns);
        if (front is not null && front.SoldierCombat is { InCloseCombatRaw: true }) FinalTarget = position;
    }

    private void Engage(MultiplayerSquadHolder holder, Vector3 position)
    {
        if (SoldierCombat is { InCloseCombatRaw: true })
        {
            FinalTarget = position;
            return;
        }
        var target = NearestTarget;
        if (target == null) return;
        var enemy = target!.Transform.Position;
        float reach = holder.CloseCombatMoving;
        if (Vector3.DistanceSquared(enemy, FinalTarget) <= reach * reach) FinalTarget = enemy;
    }

    private void MoveTo(MultiplayerSquadHolder holder, Vector3 position, Vector3 next, float step)
    {
        // Soldiers do not walk into obstacles. A man whose slot lies behind one heads for the squad's
        // path corner instead (always open ground in sight of the squad), or slides along the obstacle.
        if (holder.Ground is { } ground && !ground.IsWalkable(next) && ground.IsWalkable(position))
        {
            var toCorner = holder.TargetDirection - position;
            toCorner.Y = 0f;
            float len = toCorner.Length();
            var wanted = next;
            if (len > 1e-5f)
            {
                var viaCorner = position + toCorner * (MathF.Min(step, len) / len);
                if (TryStep(ground, position, viaCorner, ref next))
                {
                    MoveBody(Vector3.DistanceSquared(next, position) < CreepFraction * CreepFraction * step * step ? Sideways(ground, position, viaCorner) : next);
                    return;
                }
            }
            // A slide of a few hundredths of the step is a man meeting a face nearly square on: he would
            // creep along it at millimetres a second (horsemen stood so against a tower beside a wall for good).
            if (!TryStep(ground, position, next, ref next)) next = position;
            else if (Vector3.DistanceSquared(next, position) < CreepFraction * CreepFraction * step * step) next = Sideways(ground, position, wanted);
        }
        MoveBody(next);
    }

    /// <summary>A slide shorter than this share of the step counts as blocked.</summary>
    private const float CreepFraction = 0.1f;

    // The step itself, or its slide along X or along Z, whichever is open ground first.
    private static bool TryStep(NavGrid ground, Vector3 position, Vector3 step, ref Vector3 result)
    {
        if (ground.IsWalkable(step)) { result = step; return true; }
        var alongX = new Vector3(step.X, step.Y, position.Z);
        if (alongX != position && ground.IsWalkable(alongX)) { result = alongX; return true; }
        var alongZ = new Vector3(position.X, step.Y, step.Z);
        if (alongZ != position && ground.IsWalkable(alongZ)) { result = alongZ; return true; }
        return false;
    }

    // A man whose way runs (nearly) square into an obstacle's face steps across his way at full pace, on
    // one side kept until it is blocked too, and so walks round the obstacle's edge.
    private Vector3 Sideways(NavGrid ground, Vector3 position, Vector3 next)
    {
        var way = next - position;
        way.Y = 0f;
        if (way.LengthSquared() < 1e-10f) return position;
        var across = new Vector3(-way.Z, 0f, way.X);
        if (slideSide == 0)
        {
            // First the side his slot leans to, seen from the squad's path corner.
            var lean = FinalTarget - (SquadHolder?.TargetDirection ?? position);
            slideSide = Vector3.Dot(lean, across) < 0f ? -1 : 1;
        }
        for (int tries = 0; tries < 2; tries++)
        {
            var side = position + across * slideSide;
            if (ground.IsWalkable(side)) return side;
            slideSide = -slideSide;
        }
        return position;
    }

    private void MoveBody(Vector3 next)
    {
        if (Rb is not null) Rb.MovePosition(next);
        else if (float.IsFinite(next.X) && float.IsFinite(next.Y) && float.IsFinite(next.Z)) (body ??= Transform).Position = next;
    }

    private void Rotation(MultiplayerSquadHolder holder, bool needMovement, float dt)
    {
        TimeSinceLastChange += dt;
        var random = (world ??= World).Random;
        if (TimeSinceLastChange >= random.Next(2, 10))
        {
            bool shields = holder.Shields.IsShieldRaised;
            int m = SoldierSteering.IdleAngleLimit(holder.RowGap, shields);
            RandomAngle = random.Next(-m, m);
            TimeSinceLastChange = 0f;
            TargetRotation = holder.Transform.Rotation * Facing.Yaw(RandomAngle);
        }
        var self = body ??= Transform;
        var position = self.Position;
        if (needMovement)
        {
            var flat = FinalTarget - position;
            flat.Y = 0f;
            if (flat.LengthSquared() > 0.001f) TargetRotation = Facing.YawToward(flat);
        }
        var enemy = SoldierCombat?.CurrentEnemy;
        if (enemy is not null) TargetRotation = Facing.LookRotation(enemy.Transform.Position - position);

        var current = self.Rotation;
        if (!Facing.IsWithinCosine(current, TargetRotation, TurnLimitCosine))
        {
            var next = Quaternion.Normalize(Quaternion.Slerp(current, TargetRotation, MathF.Min(1f, 3f * dt)));
            if (Rb is not null) Rb.MoveRotation(next);
            else self.Rotation = next;
        }
    }
}
