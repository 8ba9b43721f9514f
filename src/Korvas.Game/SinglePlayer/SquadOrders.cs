using Korvas.Engine;
using Korvas.Game.Data;
using Korvas.Game.Squads;

namespace Korvas.Game.SinglePlayer;

/// <summary>The squad orders the bot gives, in one place so the commander follows the controller's order API.</summary>
internal static class SquadOrders
{
    /// <summary>A melee squad walks to the enemy squad; a shooting squad turns to face it.</summary>
    public static void Attack(MultiplayerSquadHolder holder, SceneObject enemy)
    {
        if (holder == null || enemy == null) return;
        var to = enemy.Transform.Position - holder.Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-6f) holder.TargetRotation = Facing.YawToward(to);
        if (holder.combatType == FightData.CombatFar) return;
        holder.destinationObject = enemy;
        holder.CalculatePath();
    }

    public static bool HasArcheryTarget(MultiplayerSquadHolder holder) => false;
}
