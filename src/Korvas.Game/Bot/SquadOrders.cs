using Korvas.Engine;
using Korvas.Game.Squads;

namespace Korvas.Game.Bot;

/// <summary>The squad orders the bot gives, through the same order path as the player's.</summary>
internal static class SquadOrders
{
    public static bool Attack(MultiplayerSquadHolder holder, SceneObject enemy) =>
        holder != null && enemy != null && SquadOrder.AttackSquad(enemy).Apply(holder);

    public static bool SetShields(MultiplayerSquadHolder holder, bool up) =>
        holder != null && SquadOrder.SetShields(up).Apply(holder);

    /// <summary>A shooting squad whose archery already has an enemy squad.</summary>
    public static bool HasArcheryTarget(MultiplayerSquadHolder holder) => holder.SquadDistanceController?.EnemySquadHolder is not null;
}
