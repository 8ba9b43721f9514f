using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Net;

namespace Korvas.Game.Squads;

/// <summary>
/// The archery of a shooting squad: walks it toward its target until within range, stops, and every
/// 3 s has each free archer loose one arrow at a random soldier of the target squad. The commanding
/// peer decides the volleys; every peer looses the same arrows from the shot records it is sent.
/// Present on every squad object (so both peers declare the same calls); idle unless the squad shoots.
/// </summary>
public sealed class SquadDistanceController : NetworkBehaviour
{
    public const float Cooldown = 3f;
    public const float FirstVolleySeconds = 1f;
    /// <summary>Keeps a squad that stands at the edge of its range from switching between walking and shooting.</summary>
    public const float RangeBand = 1f;
    private const int ShotInts = 4;

    public int AttackDistanceValue = 60;
    /// <summary>Ticks until the next volley once the squad stands in range.</summary>
    public int VolleyTicksLeft;
    public readonly List<SoldierArcher> Archers = new();
    public bool IsAttackSetup;
    public bool IsMovingSetup;
    public MultiplayerSquadHolder SquadHolder = null!;

    private MultiplayerSquadHolder? enemySquadHolder;
    private readonly List<Vector4> shots = new();
    private int[]?[] packedBySize = Array.Empty<int[]?>();
    private readonly RpcCall<int[]> rpcSendArchers;
    private readonly RpcCall<int[]> rpcMakeAttack;

    public SquadDistanceController()
    {
        rpcSendArchers = Rpc<int[]>("RPC_SendArchers", RpcSources.StateAuthority, RpcTargets.Proxies, OnSendArchers);
        rpcMakeAttack = Rpc<int[]>("RPC_MakeAttack", RpcSources.StateAuthority, RpcTargets.All, OnMakeAttack);
    }

    /// <summary>The target squad; setting it starts over (not set up, first volley 1 s after stopping in range).</summary>
    public MultiplayerSquadHolder? EnemySquadHolder
    {
        get => enemySquadHolder == null ? null : enemySquadHolder;
        set
        {
            enemySquadHolder = value;
            ResetSetup();
        }
    }

    /// <summary>Radii of the range circles the overlay draws: the range and half of it.</summary>
    public (float Outer, float Inner) RangeCircles => (AttackDistanceValue, AttackDistanceValue / 2f);

    /// <summary>Shot records or archer lists from the other peer that were not sound, dropped.</summary>
    public int RejectedCalls { get; private set; }

    private bool Shoots => SquadHolder is not null && SquadHolder.CombatType == FightData.CombatFar;

    private bool Commanded => SquadHolder is not null && (SquadHolder.HasControl || SquadHolder.AISquad);

    protected override void Awake()
    {
        SquadHolder ??= GetComponent<MultiplayerSquadHolder>()!;
    }

    protected override void Start()
    {
        if (!Commanded || !Shoots) return;
        // A squad made once the battle is on (the notice has passed) takes its archers at once.
        if (MatchBattleState.Of(World).IsBattlePhase) GetArchers();
        else EventManager.Of(World).BattleTimerToBattleSwitch.Subscribe(this, GetArchers);
    }

    public void CancelOrders()
    {
        enemySquadHolder = null;
        ResetSetup();
    }

    private void ResetSetup()
    {
        VolleyTicksLeft = 0;
        IsAttackSetup = false;
        IsMovingSetup = false;
        if (SquadHolder is not null) SquadHolder.IsVolleySetUp = false;
    }

    /// <summary>Fixes the archer list when the battle begins and sends it to the other peer.</summary>
    public void GetArchers()
    {
        var soldiers = SquadHolder.Soldiers;
        for (int i = 0; i < soldiers.Count; i++)
        {
            var s = soldiers[i];
            if (s != null && s.GetComponent<SoldierArcher>() is { } archer && !Archers.Contains(archer)) Archers.Add(archer);
        }
        if (!IsSpawned) return;
        var ids = new int[soldiers.Count];
        int n = 0;
        for (int i = 0; i < soldiers.Count; i++)
            if (soldiers[i] is { IsSpawned: true } s && s != null) ids[n++] = unchecked((int)s.Object.Id.Raw);
        if (n < ids.Length) Array.Resize(ref ids, n);
        RpcSendArchers(ids);
    }

    public void RpcSendArchers(int[] archersNetwork) => rpcSendArchers.Invoke(archersNetwork);

    private void OnSendArchers(int[] ids, RpcInfo info)
    {
        if (ids is null || Runner is null) return;
        foreach (int raw in ids)
        {
            if (!Runner.TryFindObject(new NetworkId(unchecked((uint)raw)), out var obj) || obj.Owner != Object.Owner)
            {
                RejectedCalls++;
                continue;
            }
            if (obj.GetComponent<SoldierArcher>() is { } archer && !Archers.Contains(archer)) Archers.Add(archer);
        }
    }

    public override void FixedUpdateNetwork() => Step((float)Runner.DeltaTime);

    /// <summary>One tick on the commanding peer while there is a target: walk, stop in range, or shoot.</summary>
    public void Step(float dt)
    {
        if (enemySquadHolder is null || !Commanded || MatchBattleState.Of(World).IsMatchOver) return;
        if (SquadHolder.Surrender.IsSurrendered)
        {
            CancelOrders();
            return;
        }
        if (enemySquadHolder == null || enemySquadHolder.Soldiers.Count == 0)
        {
            // The target squad is gone: nothing left to shoot at.
            CancelOrders();
            return;
        }
        var holder = SquadHolder;
        float d = Vector3.Distance(holder.Transform.Position, enemySquadHolder.Transform.Position);
        float range = AttackDistanceValue;
        // One band between walking and shooting, crossed one way at a time: a squad that shoots keeps
        // shooting until the target is out of range, one that walks keeps walking until it is a band
        // inside it. Without the two sides of the band joined, archers that stopped in it stood still for good.
        // A target behind an arrow blocker is walked at as one out of range: archers that stood and shot
        // into a fort's wall and tower kept a battle running to its limit.
        if ((IsAttackSetup ? d > range : d > range - RangeBand) || Hidden(holder.Transform.Position, enemySquadHolder.Transform.Position, d))
        {
            // Walking after the target; its path is asked again only when the walk was lost.
            if (IsMovingSetup && holder.DestinationObject == enemySquadHolder.SceneObject) return;
            holder.DestinationObject = enemySquadHolder.SceneObject;
            holder.CalculatePath();
            IsAttackSetup = false;
            IsMovingSetup = true;
            holder.IsVolleySetUp = false;
            return;
        }
        if (!IsAttackSetup)
        {
            holder.DestinationObject = null;
            holder.TargetDirection = holder.Transform.Position;
            IsAttackSetup = true;
            IsMovingSetup = false;
            holder.IsVolleySetUp = true;
            VolleyTicksLeft = TickCountdown.Ticks(FirstVolleySeconds, dt);
            return;
        }
        if (--VolleyTicksLeft > 0) return;
        VolleyTicksLeft = TickCountdown.Ticks(Cooldown, dt);
        if (enemySquadHolder != null) Volley();
    }

    /// <summary>Height above the ground of the line between two squads that an arrow blocker hides.</summary>
    public const float SightHeight = 1.5f;

    private int blockMask;

    /// <summary>Whether an arrow blocker stands on the straight line between the two squads' centres.</summary>
    private bool Hidden(Vector3 from, Vector3 to, float distance)
    {
        if (distance < 1e-3f) return false;
        var physics = Korvas.Engine.Physics.PhysicsWorld.Of(World);
        if (blockMask == 0) blockMask = 1 << physics.Layers.GetOrAdd(MapSceneBuilder.ArrowBlockTag);
        var up = new Vector3(0f, SightHeight, 0f);
        var ray = new Korvas.Engine.Physics.Ray(from + up, (to - from) / distance);
        return physics.Raycast(ray, distance, blockMask, out _);
    }

    private void Volley()
    {
        PrepareTargets();
        if (shots.Count == 0) return;
        // The call is written out (and run here) at once, so one array per volley size serves every volley.
        if (packedBySize.Length <= shots.Count) Array.Resize(ref packedBySize, shots.Count + 1);
        var packed = packedBySize[shots.Count] ??= new int[shots.Count * ShotInts];
        for (int i = 0; i < shots.Count; i++)
        {
            var s = shots[i];
            packed[i * 4] = BitConverter.SingleToInt32Bits(s.X);
            packed[i * 4 + 1] = BitConverter.SingleToInt32Bits(s.Y);
            packed[i * 4 + 2] = BitConverter.SingleToInt32Bits(s.Z);
            packed[i * 4 + 3] = BitConverter.SingleToInt32Bits(s.W);
        }
        RpcMakeAttack(packed);
    }

    /// <summary>One shot per free archer (not fighting hand to hand, not walking), each at a random soldier of the target.</summary>
    public List<Vector4> PrepareTargets()
    {
        shots.Clear();
        var enemy = enemySquadHolder;
        if (enemy == null) return shots;
        var targets = enemy!.Soldiers;
        var random = World.Random;
        var from = SquadHolder.Transform.Position;
        for (int i = 0; i < Archers.Count; i++)
        {
            var archer = Archers[i];
            if (archer == null || archer.Soldier is not { } soldier || soldier == null) continue;
            if (soldier.SoldierCombat?.CurrentEnemy is not null) continue;
            if (soldier.SoldierState is { IsMoving: true }) continue;
            Soldier? target = null;
            while (targets.Count > 0)
            {
                int k = random.Next(targets.Count);
                var t = targets[k];
                if (t == null) { targets.RemoveAt(k); continue; }
                target = t;
                break;
            }
            if (target is null) break;
            var mover = target.SoldierMover;
            var shot = ArcheryRules.Shot(from, target.Transform.Position, target.Transform.Rotation,
                mover?.RealSpeedRaw ?? 0f, mover?.RealDirection ?? Vector3.Zero, AttackDistanceValue, random);
            if (shot != Vector4.Zero) shots.Add(shot);
        }
        return shots;
    }

    public void RpcMakeAttack(int[] targets) => rpcMakeAttack.Invoke(targets);

    private void OnMakeAttack(int[] packed, RpcInfo info)
    {
        if (packed is null || packed.Length % ShotInts != 0)
        {
            RejectedCalls++;
            return;
        }
        int count = packed.Length / ShotInts;
        int loosed = 0;
        for (int i = 0; i < Archers.Count && i < count;)
        {
            var archer = Archers[i];
            if (archer == null || archer.Soldier == null)
            {
                Archers.RemoveAt(i);
                continue;
            }
            var shot = new Vector4(BitConverter.Int32BitsToSingle(packed[i * 4]), BitConverter.Int32BitsToSingle(packed[i * 4 + 1]),
                BitConverter.Int32BitsToSingle(packed[i * 4 + 2]), BitConverter.Int32BitsToSingle(packed[i * 4 + 3]));
            if (!SoundShot(shot)) RejectedCalls++;
            else
            {
                archer.MakeAttack(shot);
                loosed++;
            }
            i++;
        }
        if (loosed <= 0) return;
        CombatStats.Of(World).RecordVolley(CombatSide.Of(SquadHolder), loosed);
        if (SquadHolder is { } holder) BattleSoundEvents.Find(World)?.Volley(holder, loosed);
    }

    private static bool SoundShot(Vector4 s) =>
        float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z) && float.IsFinite(s.W)
        && MathF.Abs(s.X) < 10_000f && MathF.Abs(s.Z) < 10_000f && MathF.Abs(s.Y) < 1_000f && s.W is >= 0f and <= 100f;
}
