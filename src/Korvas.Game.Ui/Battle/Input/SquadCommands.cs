using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Content;
using Korvas.Game.Squads;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// The orders a player gives a squad through its controller and overlay: select, move (the marker
/// becomes the destination), turn the marker, attack, cancel. The selection controller, the tablet and
/// the desktop keys all go through here, and every order goes on through <see cref="SquadOrder"/>,
/// which refuses it to a squad that may not take it (as it does the bot's).
/// </summary>
public static class SquadCommands
{
    /// <summary>A squad the local player may command: his own, not the bot's, not surrendered, still there.</summary>
    public static bool IsCommandable(MultiplayerSquadHolder? squad) => squad != null && squad.CanBeCommanded;

    /// <summary>A squad that may be attacked: not the player's own (or the bot's), and not surrendered.</summary>
    public static bool IsAttackable(MultiplayerSquadHolder? squad) =>
        squad != null && (!squad.HasControl || squad.AISquad) && !squad.Surrender.IsSurrendered;

    public static void Select(MultiplayerSquadHolder squad)
    {
        squad.Select();
        SquadTablet.Instance?.ShowTablet();
    }

    public static void Deselect(MultiplayerSquadHolder squad)
    {
        if (squad != null) squad.Deselect();
    }

    /// <summary>
    /// Puts the marker at the point, facing from the squad to the point unless a rotation is given, and
    /// starts the walk there at once.
    /// </summary>
    public static bool MoveTapDown(MultiplayerSquadHolder squad, Vector3 point, Quaternion? rotation = null) =>
        SquadOrder.MoveTo(point, rotation).Apply(squad);

    /// <summary>A move with the desktop's modifiers: queued after the present one (Shift), walking with the facing kept (Alt, or the setting).</summary>
    public static bool MoveTapDown(MultiplayerSquadHolder squad, Vector3 point, bool queued, bool keepFacing) =>
        SquadOrder.MoveTo(point, null, queued, keepFacing).Apply(squad);

    /// <summary>Confirms the move order given at finger-down.</summary>
    public static void Move(MultiplayerSquadHolder squad, Vector3 point) => squad.Move(point);

    /// <summary>A melee squad walks into the enemy squad; a shooting squad turns to it and shoots when in range.</summary>
    public static bool Attack(MultiplayerSquadHolder squad, MultiplayerSquadHolder enemy)
    {
        if (!SquadOrder.AttackSquad(enemy.SceneObject).Apply(squad)) return false;
        SquadUI.Of(squad)?.HideTargetUI();
        return true;
    }

    /// <summary>The marker under the squad, facing as the squad faces (or as given), shown: the start of a turn in place.</summary>
    public static void TurnInPlace(MultiplayerSquadHolder squad, Quaternion? facing = null)
    {
        if (!SquadOrder.Accepts(squad)) return;
        squad.RotateSquad();
        SquadOrder.Turn(facing ?? squad.Transform.Rotation).Apply(squad);
    }

    /// <summary>The squad will face <paramref name="facing"/> once it stands.</summary>
    public static bool Turn(MultiplayerSquadHolder squad, Quaternion facing) => SquadOrder.Turn(facing).Apply(squad);

    /// <summary>One step of the marker's turn after the finger; the squad takes the marker's rotation as its target.</summary>
    public static void RotateTargetUI(MultiplayerSquadHolder squad, CustomRotate rotate, Camera camera, InputSystem input)
    {
        var marker = squad.TargetPointObject;
        if (marker == null) return;
        if (!SquadOrder.Accepts(squad)) return;
        rotate.Logic(marker.Transform, camera, input, squad.World.Time.DeltaTime);
        SquadOrder.Turn(marker.Transform.Rotation).Apply(squad);
    }

    /// <summary>The stop order.</summary>
    public static void CancelOrders(MultiplayerSquadHolder squad)
    {
        if (!SquadOrder.Stop().Apply(squad)) return;
        SquadUI.Of(squad)?.HideTargetUI();
    }

    /// <summary>Shields up or down; the squad takes it only in the battle phase.</summary>
    public static void SetShields(MultiplayerSquadHolder squad, bool raised)
    {
        if (squad.CombatType != FightData.CombatClose || squad.SoldierType == FightData.SoldierType.Horseman) return;
        SquadOrder.SetShields(raised).Apply(squad);
    }

    /// <summary>The formation's gap; horsemen never close up.</summary>
    public static void SetGap(MultiplayerSquadHolder squad, FightData.SoldierGap gap)
    {
        if (gap == FightData.SoldierGap.Small && squad.SoldierType == FightData.SoldierType.Horseman) return;
        SquadOrder.SetGap(gap).Apply(squad);
    }

    public static void SetColumns(MultiplayerSquadHolder squad, int columns) => SquadOrder.SetColumns(columns).Apply(squad);
}
