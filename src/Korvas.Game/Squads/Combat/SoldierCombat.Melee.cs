using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Physics;

namespace Korvas.Game.Squads;

// Hand-to-hand: the once-a-second search for enemies around the soldier and the death roll every
// 3 s while he has opponents. Searches and rolls run on the soldier's owner only; the rolls of a
// tick are taken all together by the world's melee round, ahead of the searches.
public sealed partial class SoldierCombat
{
    public SoldierHealth? SoldierHealth;

    private readonly List<SoldierCombat> found = new(8);
    private bool isOwner;
    private PhysicsWorld? physics;
    private CombatScratch? scratch;
    private MeleeRound? round;
    private WorldTime? clock;
    internal int RoundSlot = -1;

    protected override void Awake()
    {
        Soldier ??= GetComponent<Soldier>();
        SoldierHealth ??= GetComponent<SoldierHealth>();
    }

    protected override void Start()
    {
        physics = PhysicsWorld.Of(World);
        scratch = CombatScratch.Of(World);
        IsSinglePlayerMode = Soldier is not { IsSpawned: true } || Soldier.Runner.IsSinglePlayer;
        isOwner = Soldier?.IsOwner ?? true;
        if (isOwner) EnemySoldierMask = EnemyMaskFor(Soldier?.SquadHolder, physics);
        if (IsSinglePlayerMode || isOwner) (round = MeleeRound.Of(World)).Add(this);
    }

    /// <summary>The other army's soldier layer: the enemy's for this peer's own squads, the player's for the bot's.</summary>
    public static int EnemyMaskFor(MultiplayerSquadHolder? holder, PhysicsWorld physics)
    {
        string layer = holder is { AISquad: true } ? BattleLayers.PlayerSoldier : BattleLayers.EnemySoldier;
        int index = physics.Layers.NameToLayer(layer);
        return index < 0 ? 0 : 1 << index;
    }

    protected override void FixedUpdate() => Step((float)(clock ??= World.Time).FixedDeltaTime);

    /// <summary>One tick's enemy search when due (the death roll is the melee round's).</summary>
    public void Step(float dt)
    {
        if (!isOwner) return;
        // Most ticks only run the timer, which reads nothing but this behaviour; whether the man
        // still lives is checked when the search is due (a dead man's timer is never read again).
        if (SearchTicksLeft > 1)
        {
            SearchTicksLeft--;
            return;
        }
        if (Soldier is null || Soldier.IsDestroyed || SoldierHealth is { IsDead: true }) return;
        SearchTicksLeft = TickCountdown.Ticks(CloseCombatCooldown, dt);
        CloseCombat();
    }

    /// <summary>Runs the roll timer for one tick; true when a roll is due now.</summary>
    internal bool RollDue(float dt)
    {
        if (Enemies.Count == 0) return false; // most soldiers, most ticks: checked before anything else is touched
        if (Soldier is null || Soldier.IsDestroyed || SoldierHealth is { IsDead: true }) return false;
        if (RollTicksLeft > 1)
        {
            RollTicksLeft--;
            return false;
        }
        RollTicksLeft = TickCountdown.Ticks(Cooldown, dt);
        return true;
    }

    /// <summary>The death roll against the current opponents; true when the soldier died.</summary>
    public bool CalculateCloseHitProbability()
    {
        if (Soldier is null || Soldier.IsDestroyed || SoldierHealth is { IsDead: true }) return false;
        int n = 0;
        for (int i = 0; i < Enemies.Count; i++)
            if (Enemies[i] != null) n++;
        if (n == 0) return false;
        CombatStats.Of(World).RecordMeleeRoll();
        float r = (float)World.Random.NextDouble();
        if (!(r < MeleeRules.DeathChance(n, CloseDefenceProbability))) return false;
        Kill(KillCause.Melee);
        return true;
    }

    /// <summary>The soldier dies of <paramref name="cause"/> (on the peer that decides it).</summary>
    public void Kill(KillCause cause)
    {
        if (SoldierHealth is not null) SoldierHealth.Die(cause);
        else Soldier?.DestroySoldier();
    }

    /// <summary>Looks for enemy soldiers within the squad's reach: opponents within 1.5 m, else the nearest to step toward.</summary>
    public void CloseCombat()
    {
        if (Soldier is null || Soldier.IsDestroyed) return;
        var holder = Soldier.SquadHolder;
        if (holder is null || holder.IsDestroyed || physics is null || scratch is null) return;
        float reach = holder.CloseCombatMoving;
        var position = Transform.Position;
        var hits = scratch.Hits;
        int count = EnemySoldierMask == 0 ? 0 : physics.OverlapSphere(position, reach, EnemySoldierMask, hits);
        found.Clear();
        SceneObject? nearest = null;
        float best = float.PositiveInfinity;
        float reach2 = reach * reach;
        for (int i = 0; i < count; i++)
        {
            var other = hits[i].SceneObject;
            hits[i] = null!;
            if (other == SceneObject || other.GetComponent<SoldierCombat>() is not { } enemy) continue;
            float d2 = Vector3.DistanceSquared(position, other.Transform.Position);
            if (d2 <= reach2 && d2 < best)
            {
                best = d2;
                nearest = other;
            }
            if (d2 <= MeleeRules.OpponentDistanceSqr) found.Add(enemy);
        }
        var mover = Soldier.SoldierMover;
        if (mover is not null)
        {
            if (count == 0) mover.NearestTarget = null;
            else if (found.Count == 0) mover.NearestTarget = nearest;
        }
        HandleEnemies(found);
    }

    private void HandleEnemies(List<SoldierCombat> current)
    {
        if (current.Count == 0)
        {
            if (InCloseCombatRaw) InCloseCombat = false;
            CurrentEnemyRaw = null;
            if (Enemies.Count > 0 && !IsSinglePlayerMode) RemoveFromAll();
            Enemies.Clear();
            return;
        }
        if (!InCloseCombatRaw) InCloseCombat = true;
        for (int i = 0; i < current.Count; i++)
        {
            var enemy = current[i];
            if (Enemies.Contains(enemy)) continue;
            Enemies.Add(enemy);
            if (!enemy.Enemies.Contains(this)) enemy.Enemies.Add(this);
            enemy.CheckCloseCombat();
        }
        for (int i = Enemies.Count - 1; i >= 0; i--)
        {
            var enemy = Enemies[i];
            if (enemy == null) { Enemies.RemoveAt(i); continue; }
            if (current.Contains(enemy)) continue;
            Enemies.RemoveAt(i);
            enemy.Enemies.Remove(this);
            enemy.Enemies.RemoveAll(IsGone);
            enemy.CheckCloseCombat();
        }
        var face = CurrentEnemyRaw;
        if (face == null || !Holds(face)) CurrentEnemyRaw = Enemies.Count > 0 ? Enemies[World.Random.Next(Enemies.Count)].SceneObject : null;
        Enemies.RemoveAll(IsGone);
    }

    private bool Holds(SceneObject o)
    {
        for (int i = 0; i < Enemies.Count; i++)
        {
            var e = Enemies[i];
            if (e != null && e.SceneObject == o) return true;
        }
        return false;
    }

    private static readonly Predicate<SoldierCombat> IsGone = e => e == null;

    protected override void OnDestroy()
    {
        round?.Remove(this);
        // On the peer that did not decide the death, the local opponents let go of him here.
        RemoveFromAll();
        Enemies.Clear();
    }
}
