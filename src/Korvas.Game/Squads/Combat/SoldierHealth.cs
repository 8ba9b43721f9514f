using Korvas.Net;

namespace Korvas.Game.Squads;

/// <summary>
/// A soldier's single hit point. The owner decides the death; the cause is replicated just before
/// the soldier leaves the network, so the other peer counts the same deaths by the same causes.
/// </summary>
public sealed class SoldierHealth : NetworkBehaviour
{
    public float CurrentHP;
    public Soldier? Soldier;

    private readonly Networked<int> deathCause;
    private bool dead;

    public SoldierHealth()
    {
        deathCause = Networked<int>("deathCause", 0, OnDeathCause);
    }

    public float Health
    {
        get => CurrentHP;
        set
        {
            CurrentHP = value;
            CheckHealth();
        }
    }

    /// <summary>What killed the soldier as this peer knows it; None while he lives.</summary>
    public KillCause Cause => (KillCause)deathCause.Value;

    public bool IsDead => dead;

    protected override void Awake()
    {
        Soldier ??= GetComponent<Soldier>();
    }

    protected override void Start()
    {
        if (Soldier?.SquadHolder is not null) CurrentHP = 1f;
    }

    public void CheckHealth()
    {
        if (CurrentHP > 0f || Soldier is null) return;
        dead = true;
        Soldier.DestroySoldier();
    }

    public void HandleDamage() => Health = 0f;

    /// <summary>Kills the soldier for <paramref name="cause"/> on the peer that decides it, and counts it.</summary>
    public void Die(KillCause cause)
    {
        if (dead || IsDestroyed) return;
        CombatStats.Of(World).RecordDeath(CombatSide.Of(Soldier), cause);
        if (IsSpawned && HasStateAuthority) deathCause.Value = (int)cause;
        HandleDamage();
    }

    private void OnDeathCause()
    {
        // The owner counted it when deciding.
        if (HasStateAuthority || deathCause.Value == 0) return;
        CombatStats.Of(World).RecordDeath(CombatSide.Of(Soldier, Object), (KillCause)deathCause.Value);
    }
}
