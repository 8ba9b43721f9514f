using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Navigation;
using Korvas.Engine.Physics;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Net;

namespace Korvas.Game.Squads;

/// <summary>
/// The squad controller: its soldier list, the formation grid and slots, the centre and heading,
/// turning and following a path, and the region size shared with the other player. Formation and
/// movement run only on the peer that commands the squad; the other peer sees replicated positions.
/// Orders, shields and surrender are the controller's other half (the other files of this class).
/// </summary>
public sealed partial class MultiplayerSquadHolder : NetworkBehaviour
{
    public const float TurnDegreesPerSecond = 25f;
    public const float CentreRadius = 5f;

    // How far off its goal a squad may face before it turns: on the way, standing, shooting.
    private static readonly float PathTurnCosine = Facing.HalfAngleCosine(3f);
    private static readonly float StandTurnCosine = Facing.HalfAngleCosine(2f);
    private static readonly float VolleyTurnCosine = Facing.HalfAngleCosine(15f);

    public int Columns;
    public int SoldiersNumber;
    public FightData.SoldierGap SoldierGap = FightData.SoldierGap.Middle;
    public FightData.SoldierGap RowGap = FightData.SoldierGap.Middle;
    public float CloseCombatMoving;
    public string CombatType = FightData.CombatClose;
    public FightData.SoldierType SoldierType;
    public float SoldiersSpeed = 1f;
    public float DefenceCloseValue = 1f;
    public bool CanMove = true;
    public Vector3 Centroid;
    public Vector3 PrevCentroid;
    public bool HasControl;
    public bool AISquad;
    public NavPath? CurrentPath;
    public Vector3 LastDestinationPosition;
    public readonly List<Soldier> Soldiers = new();
    public Vector3 TargetDirection;
    public float Gamma;
    public bool IsRotating;
    public SceneObject? DestinationObject;
    public Quaternion TargetRotation = Quaternion.Identity;
    public BoxCollider? SelectedCollider;
    public NavAgent? PathAgent;
    public string SquadPlayerTag = "PlayerSquad";

    /// <summary>Set by the archery controller while the squad stands in range and shoots; it then turns only when far off.</summary>
    public bool IsVolleySetUp;

    public Squad? Squad;
    public SquadEventManager? SquadEventManager;

    /// <summary>Size of the selection frame (x across the front, y in depth), as last received.</summary>
    public Vector2 SelectionFrameSize { get; private set; }

    /// <summary>Raised when the region size changes; the overlay resizes its target marker.</summary>
    public GameEvent SquadRegionChanged { get; } = new();

    /// <summary>The battle phase as seen at this squad's last tick; its soldiers read it.</summary>
    public bool InBattlePhase { get; private set; }

    /// <summary>The walkable ground as of the last tick; soldiers keep off its obstacles.</summary>
    public NavGrid? Ground { get; private set; }

    /// <summary>Path requests that found no path (the previous path was kept).</summary>
    public int FailedPathRequests { get; private set; }

    private readonly NavPath pathScratch = new();
    private float headingFor = float.NaN, headingCos = 1f, headingSin;
    private Soldier?[] slotTable = new Soldier?[64];
    private int slotTableLength;
    // The slot table is rebuilt only after the list or a soldier's slot changed (or the list's length
    // moved under it), not every tick: the rebuild reads every soldier's mover.
    private bool slotsChanged = true;
    private int slotsBuiltFor = -1;
    // Each listed soldier's transform, so the centre reads positions without going through his object.
    private Soldier?[] centreSoldiers = new Soldier?[64];
    private Transform?[] centreTransforms = new Transform?[64];

    // Slot offsets in world axes, worked out once per formation and heading instead of by every soldier
    // every tick; an entry is valid while its stamp is the current one.
    private Vector3[] slotOffsets = new Vector3[64];
    private (int X, int Y)[] slotCells = new (int X, int Y)[64];
    private int[] slotStamps = new int[64];
    private int slotStamp = 1;
    private int offsetsCount = -1, offsetsColumns;
    private float offsetsGap = float.NaN, offsetsGamma = float.NaN;

    public float GapSize => FightData.GetGapSize(SoldierGap);

    /// <summary>Cosine and sine of <see cref="Gamma"/>, worked out once per heading for all the soldiers.</summary>
    public (float Cos, float Sin) Heading
    {
        get
        {
            if (Gamma != headingFor)
            {
                float g = Gamma * (MathF.PI / 180f);
                headingCos = MathF.Cos(g);
                headingSin = MathF.Sin(g);
                headingFor = Gamma;
            }
            return (headingCos, headingSin);
        }
    }

    /// <summary>
    /// Where slot <paramref name="index"/> lies from the formation centre in world axes now, and its
    /// column and row; the same numbers as <see cref="SquadFormation.LocalOffset"/> turned by
    /// <see cref="Heading"/>, kept until the soldier count, width, gap or heading changes.
    /// </summary>
    public Vector3 SlotOffset(int index, out (int X, int Y) cell)
    {
        int count = Soldiers.Count;
        float gap = GapSize;
        if (count != offsetsCount || Columns != offsetsColumns || gap != offsetsGap || Gamma != offsetsGamma)
        {
            offsetsCount = count;
            offsetsColumns = Columns;
            offsetsGap = gap;
            offsetsGamma = Gamma;
            if (++slotStamp == int.MaxValue)
            {
                Array.Clear(slotStamps);
                slotStamp = 1;
            }
        }
        if (index < 0 || index > 4095) return ComputeSlotOffset(index, count, gap, out cell);
        if (index >= slotStamps.Length)
        {
            int size = Math.Max(index + 1, slotStamps.Length * 2);
            Array.Resize(ref slotStamps, size);
            Array.Resize(ref slotOffsets, size);
            Array.Resize(ref slotCells, size);
        }
        if (slotStamps[index] != slotStamp)
        {
            slotOffsets[index] = ComputeSlotOffset(index, count, gap, out slotCells[index]);
            slotStamps[index] = slotStamp;
        }
        cell = slotCells[index];
        return slotOffsets[index];
    }

    private Vector3 ComputeSlotOffset(int index, int count, float gap, out (int X, int Y) cell)
    {
        cell = SquadFormation.Slot(index, count, Columns);
        var local = SquadFormation.LocalOffset(index, count, Columns, gap);
        var (cos, sin) = Heading;
        return SquadFormation.WorldOffset(local.X, local.Y, cos, sin);
    }

    protected override void Awake()
    {
        Squad ??= GetComponent<Squad>();
        SquadEventManager ??= GetComponent<SquadEventManager>();
        SelectedCollider ??= GetComponent<BoxCollider>();
        PathAgent ??= GetComponent<NavAgent>();
    }

    protected override void Start()
    {
        TargetDirection = Transform.Position;
        Shields.CurrentSquadHP = SoldiersNumber;
        var hub = EventManager.Of(World);
        if (MatchBattleState.Of(World).IsBattlePhase)
        {
            // Made during the battle: the notice has passed.
            EnableAgent();
            if (IsStateAuthority) CalculateSelectCanvasSize();
        }
        else
        {
            hub.BattleTimerToBattleSwitch.Subscribe(this, EnableAgent);
            if (IsStateAuthority) hub.BattleTimerToBattleSwitch.Subscribe(this, CalculateSelectCanvasSize);
        }
        if (HasControl) SendSoldiers();
    }

    /// <summary>Copies a new squad's parameters in (the spawner, before the squad is spawned) and sets its facing.</summary>
    public void Setup(SquadData data, Quaternion facing)
    {
        ArgumentNullException.ThrowIfNull(data);
        TargetRotation = facing;
        SoldiersNumber = data.SoldierNumber;
        CombatType = data.CombatType;
        SoldierType = data.SoldierType;
        SoldiersSpeed = data.SoldierSpeed;
        CloseCombatMoving = data.CloseCombatMoving;
        DefenceCloseValue = data.CloseDefence;
        Columns = Math.Max(1, data.DefaultColumns);
    }

    // ---- the soldier list ----

    /// <summary>Appends a soldier (once: a soldier announced twice stays one entry).</summary>
    public void SoldierListAdd(Soldier addingObject)
    {
        if (addingObject == null) return;
        foreach (var s in Soldiers)
            if (ReferenceEquals(s, addingObject)) return;
        Soldiers.Add(addingObject);
        slotsChanged = true;
    }

    /// <summary>A soldier of the list took another slot; the slot table is rebuilt at the next tick.</summary>
    public void SlotsChanged() => slotsChanged = true;

    public void SoldierListRemove(Soldier removingObject)
    {
        if (IsDestroyed || removingObject == null) return;
        Soldiers.Remove(removingObject);
        Soldiers.RemoveAll(s => s == null);
        slotsChanged = true;
        if (Columns > 7 && Soldiers.Count <= 12)
        {
            Columns = 4;
            CalculateSelectCanvasSize();
        }
        if (Soldiers.Count > 0)
        {
            CalculateSelectCanvasSize();
            SoldierRemoved();
        }
        else if (IsStateAuthority)
        {
            Squad?.Despawn();
        }
    }

    /// <summary>The living soldier holding slot <paramref name="index"/> as of the last tick, or null.</summary>
    public Soldier? SoldierAtSlot(int index)
    {
        if (index < 0 || index >= slotTableLength) return null;
        var s = slotTable[index];
        return s == null ? null : s;
    }

    private void RebuildSlots()
    {
        if (!slotsChanged && slotsBuiltFor == Soldiers.Count) return;
        slotsChanged = false;
        slotsBuiltFor = Soldiers.Count;
        int max = -1;
        for (int i = 0; i < Soldiers.Count; i++)
        {
            var m = Soldiers[i].SoldierMover;
            if (m is not null && m.SoldierIndexRaw > max) max = m.SoldierIndexRaw;
        }
        int length = max + 1;
        if (length > slotTable.Length) slotTable = new Soldier?[Math.Max(length, slotTable.Length * 2)];
        Array.Clear(slotTable, 0, Math.Max(length, slotTableLength));
        for (int i = 0; i < Soldiers.Count; i++)
        {
            var s = Soldiers[i];
            var m = s.SoldierMover;
            if (m is not null && m.SoldierIndexRaw >= 0) slotTable[m.SoldierIndexRaw] ??= s;
        }
        slotTableLength = length;
    }

    // ---- formation settings ----

    public void UpdateGap(FightData.SoldierGap newGap)
    {
        SoldierGap = newGap;
        RowGap = newGap;
        FormUpBeforeBattle();
        CalculateSelectCanvasSize();
        if (newGap == FightData.SoldierGap.Small && !AISquad) EventManager.Of(World).OnBattleSquadTightFormation();
    }

    public void UpdateColumn(int newColumns)
    {
        if (newColumns < 1) return;
        Columns = newColumns;
        FormUpBeforeBattle();
        CalculateSelectCanvasSize();
    }

    // Before the battle nobody walks: a new gap or width puts the men on their new slots at once, so
    // the selection frame (which shows the new formation) and the soldiers agree from the plan on.
    private void FormUpBeforeBattle()
    {
        if (!(HasControl || AISquad) || !IsStateAuthority) return;
        var battle = MatchBattleState.Of(World);
        if (battle.IsBattlePhase || battle.IsMatchOver) return;
        Gamma = SquadFormation.Gamma(Transform.Forward);
        var centre = Transform.Position;
        for (int i = 0; i < Soldiers.Count; i++)
        {
            var s = Soldiers[i];
            if (s == null || s.SoldierMover is not { } mover) continue;
            var slot = centre + SlotOffset(mover.SoldierIndexRaw, out _);
            s.Transform.Position = new Vector3(slot.X, s.Transform.Position.Y, slot.Z);
        }
    }

    // ---- region ----

    public Vector2 CalculateSquadRegion() => SquadFormation.RegionSize(GapSize, Columns, Soldiers.Count);

    private void CalculateSelectCanvasSize()
    {
        if (!IsSpawned) return;
        SendSquadRegion(CalculateSquadRegion());
    }

    public void UpdateSquadRegion(Vector2 newSize)
    {
        SelectionFrameSize = newSize;
        if (SelectedCollider is not null) SelectedCollider.Size = new Vector3(newSize.X, 2f, newSize.Y);
        SquadRegionChanged.Raise();
    }

    // ---- paths ----

    public void CalculatePath()
    {
        if (DestinationObject == null) return;
        LastDestinationPosition = DestinationObject.Transform.Position;
        if (PathAgent is null) { FailedPathRequests++; return; }
        PathAgent.NextPosition = Transform.Position;
        if (PathAgent.CalculatePath(LastDestinationPosition, pathScratch) && pathScratch.Status != NavPathStatus.Invalid && pathScratch.CornerCount > 0)
        {
            CurrentPath ??= new NavPath();
            CurrentPath.CopyFrom(pathScratch);
            PathAgent.SetPath(CurrentPath);
        }
        else
        {
            FailedPathRequests++;
        }
    }

    private void EnableAgent()
    {
        if (PathAgent is null) return;
        PathAgent.UpdatePosition = false;
        PathAgent.UpdateRotation = false;
        PathAgent.Speed = 0f;
        PathAgent.Enabled = true;
    }

    // ---- per tick ----

    /// <summary>One simulation tick on the commanding peer: centre, heading, turning, path, then arrival and orders.</summary>
    public void SquadTick(float dt)
    {
        if (!(HasControl || AISquad)) return;
        InBattlePhase = MatchBattleState.Of(World).IsBattlePhase;
        Ground = World.GetSystem<NavigationSystem>()?.Grid;
        RebuildSlots();
        CalculateCentroid();
        Gamma = SquadFormation.Gamma(Transform.Forward);
        Rotation(dt);
        Movement();
        if (!InBattlePhase) return;
        Arrival();
        OrdersTick();
    }

    private void CalculateCentroid()
    {
        PrevCentroid = Centroid;
        if (PrevCentroid == Vector3.Zero) PrevCentroid = Transform.Position;
        var sum = Vector3.Zero;
        int count = 0;
        const float r2 = CentreRadius * CentreRadius;
        int n = Soldiers.Count;
        if (centreTransforms.Length < n)
        {
            Array.Resize(ref centreSoldiers, Math.Max(n, centreSoldiers.Length * 2));
            Array.Resize(ref centreTransforms, centreSoldiers.Length);
        }
        for (int i = 0; i < n; i++)
        {
            var s = Soldiers[i];
            if (!ReferenceEquals(centreSoldiers[i], s))
            {
                centreSoldiers[i] = s;
                centreTransforms[i] = s is null ? null : s.Transform;
            }
            // The transform is read before the liveness check so that both loads go out together.
            var t = centreTransforms[i];
            if (t is null) continue;
            var p = t.Position;
            if (s == null) continue;
            if (Vector3.DistanceSquared(p, PrevCentroid) < r2) { sum += p; count++; }
        }
        // With nobody near the old centre, keep it rather than take the mean of nothing.
        Centroid = count > 0 ? new Vector3(sum.X / count, 0f, sum.Z / count) : new Vector3(PrevCentroid.X, 0f, PrevCentroid.Z);
    }

    private void Rotation(float dt)
    {
        var current = Transform.Rotation;
        Quaternion goal;
        if (DestinationObject != null && !(KeepsFacing && IsWalking))
        {
            var corner = PathAgent?.SteeringTarget ?? Vector3.Zero;
            var to = corner - Transform.Position;
            to.Y = 0f;
            if (to.LengthSquared() <= 36f) { IsRotating = false; return; }
            goal = Facing.YawToward(to);
            IsRotating = !Facing.IsWithinCosine(current, goal, PathTurnCosine);
        }
        else
        {
            goal = TargetRotation;
            bool shooting = IsVolleySetUp && CombatType == FightData.CombatFar;
            IsRotating = !Facing.IsWithinCosine(current, goal, shooting ? VolleyTurnCosine : StandTurnCosine);
        }
        if (IsRotating) Transform.Rotation = Facing.RotateTowards(current, goal, TurnDegreesPerSecond * dt);
    }

    private void Movement()
    {
        if (DestinationObject == null || CurrentPath is null || PathAgent is null) return;
        if (!float.IsFinite(Centroid.X) || !float.IsFinite(Centroid.Z)) return;
        if (PathAgent.SteeringTarget == Vector3.Zero) return;
        Transform.Position = Centroid;
        if (Vector3.DistanceSquared(DestinationObject.Transform.Position, LastDestinationPosition) >= 1.1025f) CalculatePath();
        var position = Transform.Position;
        PathAgent.NextPosition = position;
        var steering = PathAgent.SteeringTarget;
        if (Vector3.DistanceSquared(steering, position) <= 1.1025f) PathAgent.NextPosition = steering;
        TargetDirection = PathAgent.SteeringTarget;
    }

    private void Arrival()
    {
        if (DestinationObject == null || DestinationObject.CompareTag(SquadPlayerTag)) return;
        if (Vector3.DistanceSquared(Transform.Position, DestinationObject.Transform.Position) < 0.5625f)
        {
            DestinationObject = null;
            NextQueuedMove();
        }
    }

    /// <summary>The orders' per-tick checks (battle phase, after movement).</summary>
    partial void OrdersTick();

    /// <summary>Runs after a soldier left and others remain (the surrender check).</summary>
    partial void SoldierRemoved();
}
