using Korvas.Engine.Physics;
using Korvas.Game.Content;
using Korvas.Game.Match;

namespace Korvas.Game.Squads;

// Arrows that strike the soldier. Every peer applies the hit rules to its own copy of the arrow
// (the arrow goes back to the pool on a hit), but only the soldier's owner rolls for his death.
public sealed partial class SoldierCombat : ITriggerListener
{
    public void OnTriggerEnter(Collider other)
    {
        int layer = other.Layer;
        if (layer != CombatLayers.PlayerArrowLayer && layer != CombatLayers.BotArrowLayer) return;
        long step = physics?.Steps ?? 0;
        if (other.GetComponent<ArrowsController>() is not { } arrow || !arrow.CanStrike(step)) return;
        var holder = Soldier?.SquadHolder;
        if (holder == null)
        {
            // A soldier who has no squad here is never hit; a player's arrow is spent on him all the same.
            if (layer == CombatLayers.PlayerArrowLayer) arrow.SpendOnSoldier(step);
            return;
        }
        bool hit = layer == CombatLayers.BotArrowLayer
            ? !holder.AISquad
            : holder.AISquad || holder.SceneObject != arrow.OwnSquad;
        if (!hit) return;
        BattleSoundEvents.Find(World)?.ArrowStruck(Transform.Position, holder.Shields.IsShieldRaised ? ArrowSurface.Shield : ArrowSurface.Body);
        if (isOwner || IsSinglePlayerMode) ArrowHit(holder, arrow);
        arrow.SpendOnSoldier(step);
    }

    public void OnTriggerExit(Collider other) { }

    private void ArrowHit(MultiplayerSquadHolder holder, ArrowsController arrow)
    {
        if (SoldierHealth is { IsDead: true } || MatchBattleState.Of(World).IsMatchOver) return;
        float p = ArrowHitProbability * ArcheryRules.HitFactor(holder.Shields.IsShieldRaised, holder.RowGap == FightData.SoldierGap.Small, InCloseCombatRaw, holder.CombatType);
        bool dies = p > (float)World.Random.NextDouble();
        var stats = CombatStats.Of(World);
        stats.RecordArrowHit(dies);
        if (!dies) return;
        // The rules let an army's arrows strike its own other squads; those deaths are counted apart.
        int side = CombatSide.Of(holder);
        if (arrow.ShooterSide == side) stats.RecordFriendlyArrowDeath(side);
        Kill(KillCause.Arrow);
    }
}
