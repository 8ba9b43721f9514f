using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Content;

namespace Korvas.Game.Squads;

/// <summary>
/// One order to one squad, as the battle input, the squad panel and the bot give it. <see cref="Apply"/>
/// checks that the squad may take it here (commanded on this peer, not surrendered) and calls the
/// controller's order operation; a refused order changes nothing. A move may be queued after the
/// squad's present one (<see cref="Queued"/>) and may keep the squad's facing on the way
/// (<see cref="KeepFacing"/>); any other move, attack or stop drops the queue.
/// </summary>
public readonly record struct SquadOrder(SquadOrderKind Kind, Vector3 Point, Quaternion? Rotation, SceneObject? Target, bool Shields, FightData.SoldierGap Gap, int Columns)
{
    /// <summary>A move given after the squad's present one, taken when that one ends.</summary>
    public bool Queued { get; init; }

    /// <summary>The squad walks facing as it faced when the order came (and so stands at the end).</summary>
    public bool KeepFacing { get; init; }

    public static SquadOrder MoveTo(Vector3 point, Quaternion? facing = null) => new(SquadOrderKind.Move, point, facing, null, false, default, 0);

    /// <summary>A move with the desktop's modifiers: after the present one, keeping the facing.</summary>
    public static SquadOrder MoveTo(Vector3 point, Quaternion? facing, bool queued, bool keepFacing) =>
        MoveTo(point, facing) with { Queued = queued, KeepFacing = keepFacing };
    public static SquadOrder AttackSquad(SceneObject enemySquad) => new(SquadOrderKind.Attack, default, null, enemySquad, false, default, 0);
    public static SquadOrder Stop() => new(SquadOrderKind.Stop, default, null, null, false, default, 0);
    public static SquadOrder Turn(Quaternion facing) => new(SquadOrderKind.Turn, default, facing, null, false, default, 0);
    public static SquadOrder SetShields(bool up) => new(SquadOrderKind.Shields, default, null, null, up, default, 0);
    public static SquadOrder SetGap(FightData.SoldierGap gap) => new(SquadOrderKind.Gap, default, null, null, false, gap, 0);
    public static SquadOrder SetColumns(int columns) => new(SquadOrderKind.Columns, default, null, null, false, default, columns);

    /// <summary>Whether <paramref name="holder"/> may take an order on this peer.</summary>
    public static bool Accepts(MultiplayerSquadHolder? holder) =>
        holder is not null && holder != null && (holder.HasControl || holder.AISquad) && !holder.Surrender.IsSurrendered;

    /// <summary>Gives the order; false when the squad may not take it or the order is not sound.</summary>
    public bool Apply(MultiplayerSquadHolder holder)
    {
        if (!Accepts(holder)) return false;
        switch (Kind)
        {
            case SquadOrderKind.Move:
                if (!float.IsFinite(Point.X) || !float.IsFinite(Point.Z)) return false;
                if (Rotation is { } facing && !float.IsFinite(facing.X + facing.Y + facing.Z + facing.W)) return false;
                if (Queued && holder.IsWalking) return holder.QueueMove(Point, Rotation, KeepFacing);
                holder.ClearQueuedMoves();
                holder.KeepsFacing = KeepFacing;
                holder.MoveTapDown(Point, !holder.AISquad, KeepFacing ? Rotation ?? holder.Transform.Rotation : Rotation);
                return true;
            case SquadOrderKind.Attack:
                if (Target == null || Target!.GetComponent<MultiplayerSquadHolder>() is not { } enemy || enemy == holder) return false;
                if (enemy.Surrender.IsSurrendered || CombatSide.Of(enemy) == CombatSide.Of(holder)) return false;
                holder.ClearQueuedMoves();
                holder.KeepsFacing = false;
                holder.Attack(Target);
                return true;
            case SquadOrderKind.Stop:
                holder.ClearQueuedMoves();
                holder.CancelOrders();
                return true;
            case SquadOrderKind.Turn:
                if (Rotation is not { } r || !float.IsFinite(r.X + r.Y + r.Z + r.W) || r.LengthSquared() < 1e-6f) return false;
                holder.RotateTargetUI(Quaternion.Normalize(r));
                return true;
            case SquadOrderKind.Shields:
                holder.Shields.IsShieldRaised = Shields;
                return holder.Shields.IsShieldRaised == Shields;
            case SquadOrderKind.Gap:
                if (!Enum.IsDefined(Gap)) return false;
                holder.UpdateGap(Gap);
                return true;
            case SquadOrderKind.Columns:
                if (Columns is not (4 or 8 or 16)) return false;
                holder.UpdateColumn(Columns);
                return true;
            default:
                return false;
        }
    }
}
