using Korvas.Net;

namespace Korvas.Game.Squads;

/// <summary>Which side (player 0 or 1) a soldier or squad fights for, as the combat summary counts it.</summary>
public static class CombatSide
{
    public static int Of(MultiplayerSquadHolder? holder)
    {
        if (holder is null || holder.IsDestroyed) return 0;
        if (holder.Squad is { } squad) return squad.OwnerPlayer;
        return holder.AISquad ? 1 : 0;
    }

    /// <summary>A soldier's side; one whose squad this peer does not know yet is told by the peer that owns it.</summary>
    public static int Of(Soldier? soldier, NetworkObject? networkObject = null)
    {
        if (soldier?.SquadHolder is { } holder && !holder.IsDestroyed) return Of(holder);
        var o = networkObject ?? (soldier is { IsSpawned: true } ? soldier.Object : null);
        return o is { IsSpawned: true } && o.Owner.PlayerId is 1 ? 1 : 0;
    }
}
