using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Navigation;
using Korvas.Engine.Physics;
using Korvas.Game.Content;
using Korvas.Game.Events;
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

    public int columns;
    public int soldiersNumber;
    public FightData.SoldierGap soldierGap = FightData.SoldierGap.Middle;
    public FightData.SoldierGap rowGap = FightData.SoldierGap.Middle;
    public float CloseCombatMoving;
    public string combatType = FightData.CombatClose;
    public FightData.SoldierType SoldierType;
    public float soldiersSpeed = 1f;
    public float defenceCloseValue = 1f;
    public bool CanMove = true;
    public Vector3 centroid;
    public Vector3 prevCentroid;
    public bool HasControl;
    public bool AIsquad;
    public NavPath? currentPath;
    public Vector3 lastDestinationPosition;
    public readonly List<Soldier> Soldiers = new();
    public Vector3 TargetDirection;
    public float gamma;
    public bool isRotating;
    public SceneObject? destinationObject;
    public Quaternion TargetRotation = Quaternion.Identity;
    public BoxCollider? selectedCollider;
    public NavAgent? pathAgent;
    public string squadPlayerTag = "PlayerSquad";

    /// <summary>Set by the archery controller while the squad stands in range and shoots; it then turns only when far off.</summary>
    public bool isVolleySetUp;

    public Squad? squad;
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

    public float GapSize => FightData.GetGapSize(soldierGap);

    /// <summary>Cosine and sine of <see cref="gamma"/>, worked out once per heading for all the soldiers.</summary>
    public (float Cos, float Sin) Heading
    {
        get
        {
            if (gamma != headingFor)
            {
                float g = gamma * (MathF.PI / 180f);
                headingCos = MathF.Cos(g);
                headingSin = MathF.Sin(g);
                headingFor = gamma;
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
        if (count != offsetsCount || columns != offsetsColumns || gap != offsetsGap || gamma != offsetsGamma)
        {
            offsetsCount = count;
            offsetsColumns = columns;
            offsetsGap = gap;
            offsetsGamma = gamma;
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
        cell = SquadFormation.Slot(index, count, columns);
        var local = SquadFormation.LocalOffset(index, count, columns, gap);
        var (cos, sin) = Heading;
        return SquadFormation.WorldOffset(local.X, local.Y, cos, sin);
    }

    protected override void Awake()
    {
        squad ??= GetComponent<Squad>();
        SquadEventManager ??= GetComponent<SquadEventManager>();
        selectedCollider ??= GetComponent<BoxCollider>();
        pathAgent ??= GetComponent<NavAgent>();
    }

    protected override void Start()
    {
        TargetDirection = Transform.Position;
        Shields.currentSquadHP = soldiersNumber;
        var hub = EventManager.Of(World);
        if (MatchBattleState.Of(World).IsBattlePhase)
        {
            // Made during the battle: the notice has passed.
            enableAgent();
            if (IsStateAuthority) calculateSelectCanvasSize();
        }
        else
        {
            hub.BattleTimerToBattleSwitch.Subscribe(this, enableAgent);
            if (IsStateAuthority) hub.BattleTimerToBattleSwitch.Subscribe(this, calculateSelectCanvasSize);
        }
        if (HasControl) sendSoldiers();
    }

    /// <summary>Copies a new squad's parameters in (the spawner, before the squad is spawned) and sets its facing.</summary>
    public void Setup(SquadData data, Quaternion facing)
    {
        ArgumentNullException.ThrowIfNull(data);
        TargetRotation = facing;
        soldiersNumber = data.soldierNumber;
        combatType = data.combatType;
        SoldierType = data.SoldierType;
        soldiersSpeed = data.soldierSpeed;
        CloseCombatMoving = data.CloseCombatMoving;
        defenceCloseValue = data.CloseDefence;
        columns = Math.Max(1, data.DefaultColumns);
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
        if (columns > 7 && Soldiers.Count <= 12)
        {
            columns = 4;
            calculateSelectCanvasSize();
        }
        if (Soldiers.Count > 0)
        {
            calculateSelectCanvasSize();
            SoldierRemoved();
        }
        else if (IsStateAuthority)
        {
            squad?.Despawn();
        }
    }

    /// <summary>The living soldier holding slot <paramref name="index"/> as of the last tick, or null.</summary>
    public Soldier? SoldierAtSlot(int index)
    {
        if (index < 0 || index >= slotTableLength) return null;
        var s = slotTable[index];
        return s == null ? null : s;
    }

    private void rebuildSlots()
    {
        if (!slotsChanged && slotsBuiltFor == Soldiers.Count) return;
        slotsChanged = false;
        slotsBuiltFor = Soldiers.Count;
        int max = -1;
        for (int i = 0; i < Soldiers.Count; i++)
        {
            var m = Soldiers[i].SoldierMover;
            if (m is not null && m.soldierIndex > max) max = m.soldierIndex;
        }
        int length = max + 1;
        if (length > slotTable.Length) slotTable = new Soldier?[Math.Max(length, slotTable.Length * 2)];
        Array.Clear(slotTable, 0, Math.Max(length, slotTableLength));
        for (int i = 0; i < Soldiers.Count; i++)
        {
            var s = Soldiers[i];
            var m = s.SoldierMover;
            if (m is not null && m.soldierIndex >= 0) slotTable[m.soldierIndex] ??= s;
        }
        slotTableLength = length;
    }

    // ---- formation settings ----

    public void UpdateGap(FightData.SoldierGap newGap)
    {
        soldierGap = newGap;
        rowGap = newGap;
        formUpBeforeBattle();
        calculateSelectCanvasSize();
        if (newGap == FightData.SoldierGap.Small && !AIsquad) EventManager.Of(World).OnBattleSquadTightFormation();
    }

    public void UpdateColumn(int newColumns)
    {
        if (newColumns < 1) return;
        columns = newColumns;
        formUpBeforeBattle();
        calculateSelectCanvasSize();
    }

    // Before the battle nobody walks: a new gap or width puts the men on their new slots at once, so
    // the selection frame (which shows the new formation) and the soldiers agree from the plan on.
    private void formUpBeforeBattle()
    {
        if (!(HasControl || AIsquad) || !IsStateAuthority) return;
        var battle = MatchBattleState.Of(World);
        if (battle.IsBattlePhase || battle.IsMatchOver) return;
        gamma = SquadFormation.Gamma(Transform.Forward);
        var centre = Transform.Position;
        for (int i = 0; i < Soldiers.Count; i++)
        {
            var s = Soldiers[i];
            if (s == null || s.SoldierMover is not { } mover) continue;
            var slot = centre + SlotOffset(mover.soldierIndex, out _);
            s.Transform.Position = new Vector3(slot.X, s.Transform.Position.Y, slot.Z);
        }
    }

    // ---- region ----

    public Vector2 CalculateSquadRegion() => SquadFormation.RegionSize(GapSize, columns, Soldiers.Count);

    private void calculateSelectCanvasSize()
    {
        if (!IsSpawned) return;
        SendSquadRegion(CalculateSquadRegion());
    }

    public void UpdateSquadRegion(Vector2 newSize)
    {
        SelectionFrameSize = newSize;
        if (selectedCollider is not null) selectedCollider.Size = new Vector3(newSize.X, 2f, newSize.Y);
        SquadRegionChanged.Raise();
    }

    // ---- paths ----

    public void CalculatePath()
    {
        if (destinationObject == null) return;
        lastDestinationPosition = destinationObject.Transform.Position;
        if (pathAgent is null) { FailedPathRequests++; return; }
        pathAgent.NextPosition = Transform.Position;
        if (pathAgent.CalculatePath(lastDestinationPosition, pathScratch) && pathScratch.Status != NavPathStatus.Invalid && pathScratch.CornerCount > 0)
        {
            currentPath ??= new NavPath();
            currentPath.CopyFrom(pathScratch);
            pathAgent.SetPath(currentPath);
        }
        else
        {
            FailedPathRequests++;
        }
    }

    private void enableAgent()
    {
        if (pathAgent is null) return;
        pathAgent.UpdatePosition = false;
        pathAgent.UpdateRotation = false;
        pathAgent.Speed = 0f;
        pathAgent.Enabled = true;
    }

    // ---- per tick ----

    /// <summary>One simulation tick on the commanding peer: centre, heading, turning, path, then arrival and orders.</summary>
    public void SquadTick(float dt)
    {
        if (!(HasControl || AIsquad)) return;
        InBattlePhase = MatchBattleState.Of(World).IsBattlePhase;
        Ground = World.GetSystem<NavigationSystem>()?.Grid;
        rebuildSlots();
        calculateCentroid();
        gamma = SquadFormation.Gamma(Transform.Forward);
        rotation(dt);
        movement();
        if (!InBattlePhase) return;
        arrival();
        OrdersTick();
    }

    private void calculateCentroid()
    {
        prevCentroid = centroid;
        if (prevCentroid == Vector3.Zero) prevCentroid = Transform.Position;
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
            if (Vector3.DistanceSquared(p, prevCentroid) < r2) { sum += p; count++; }
        }
        // With nobody near the old centre, keep it rather than take the mean of nothing.
        centroid = count > 0 ? new Vector3(sum.X / count, 0f, sum.Z / count) : new Vector3(prevCentroid.X, 0f, prevCentroid.Z);
    }

    private void rotation(float dt)
    {
        var current = Transform.Rotation;
        Quaternion goal;
        if (destinationObject != null && !(KeepsFacing && IsWalking))
        {
            var corner = pathAgent?.SteeringTarget ?? Vector3.Zero;
            var to = corner - Transform.Position;
            to.Y = 0f;
            if (to.LengthSquared() <= 36f) { isRotating = false; return; }
            goal = Facing.YawToward(to);
            isRotating = !Facing.IsWithinCosine(current, goal, PathTurnCosine);
        }
        else
        {
            goal = TargetRotation;
            bool shooting = isVolleySetUp && combatType == FightData.CombatFar;
            isRotating = !Facing.IsWithinCosine(current, goal, shooting ? VolleyTurnCosine : StandTurnCosine);
        }
        if (isRotating) Transform.Rotation = Facing.RotateTowards(current, goal, TurnDegreesPerSecond * dt);
    }

    private void movement()
    {
        if (destinationObject == null || currentPath is null || pathAgent is null) return;
        if (!float.IsFinite(centroid.X) || !float.IsFinite(centroid.Z)) return;
        if (pathAgent.SteeringTarget == Vector3.Zero) return;
        Transform.Position = centroid;
        if (Vector3.DistanceSquared(destinationObject.Transform.Position, lastDestinationPosition) >= 1.1025f) CalculatePath();
        var position = Transform.Position;
        pathAgent.NextPosition = position;
        var steering = pathAgent.SteeringTarget;
        if (Vector3.DistanceSquared(steering, position) <= 1.1025f) pathAgent.NextPosition = steering;
        TargetDirection = pathAgent.SteeringTarget;
    }

    private void arrival()
    {
        if (destinationObject == null || destinationObject.CompareTag(squadPlayerTag)) return;
        if (Vector3.DistanceSquared(Transform.Position, destinationObject.Transform.Position) < 0.5625f)
        {
            destinationObject = null;
            NextQueuedMove();
        }
    }

    /// <summary>The orders' per-tick checks (battle phase, after movement).</summary>
    partial void OrdersTick();

    /// <summary>Runs after a soldier left and others remain (the surrender check).</summary>
    partial void SoldierRemoved();
}
