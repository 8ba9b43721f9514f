using Korvas.Engine;
using Korvas.Game.Squads;

namespace Korvas.Game.SinglePlayer;

/// <summary>The squad orders the bot gives, through the squad controller's own order calls.</summary>
internal static class SquadOrders
{
    public static void Attack(MultiplayerSquadHolder holder, SceneObject enemy)
    {
        if (holder == null || enemy == null) return;
        holder.Attack(enemy);
    }

    /// <summary>A shooting squad whose archery already has an enemy squad.</summary>
    public static bool HasArcheryTarget(MultiplayerSquadHolder holder) => holder.SquadDistanceController?.EnemySquadHolder is not null;
}
