using Korvas.Engine;

namespace Korvas.Game.Squads;

/// <summary>
/// The soldier's fighting side. This file holds the opponent bookkeeping that movement, animation
/// and death rely on; the enemy search, death rolls and arrow hits live in the other parts of the class.
/// </summary>
public sealed partial class SoldierCombat : Behaviour
{
    public float CloseDefenceProbability;
    public float ArrowHitProbability;
    /// <summary>Ticks until the next death roll while in contact; at most one means due now.</summary>
    public int RollTicksLeft;
    public float Cooldown = 3f;
    /// <summary>Ticks until the next enemy search; at most one means due now.</summary>
    public int SearchTicksLeft;
    public float CloseCombatCooldown = 1f;
    public int EnemySoldierMask;
    public bool InCloseCombatRaw;
    public readonly List<SoldierCombat> Enemies = new();
    public SceneObject? CurrentEnemyRaw;
    public bool IsSinglePlayerMode;
    public Soldier? Soldier;

    public bool InCloseCombat
    {
        get => InCloseCombatRaw;
        set
        {
            InCloseCombatRaw = value;
            Soldier?.SoldierState?.FightControl(value);
        }
    }

    public SceneObject? CurrentEnemy
    {
        get => CurrentEnemyRaw == null ? null : CurrentEnemyRaw;
        set => CurrentEnemyRaw = value;
    }

    /// <summary>Sets the combat flag to whether any opponent is left, writing only on a change.</summary>
    public void CheckCloseCombat()
    {
        bool any = Enemies.Count > 0;
        if (any != InCloseCombatRaw) InCloseCombat = any;
    }

    /// <summary>Takes this soldier off every opponent's list (on death), letting each re-check its flag.</summary>
    public void RemoveFromAll()
    {
        for (int i = 0; i < Enemies.Count; i++)
        {
            var enemy = Enemies[i];
            if (enemy == null) continue;
            enemy.Enemies.Remove(this);
            enemy.Enemies.RemoveAll(e => e == null);
            if (enemy.CurrentEnemyRaw == SceneObject) enemy.CurrentEnemyRaw = null;
            enemy.CheckCloseCombat();
        }
    }
}
