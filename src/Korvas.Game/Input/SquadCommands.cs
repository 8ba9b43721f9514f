using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Data;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using Korvas.Game.View.Battle;

namespace Korvas.Game.Input;

/// <summary>
/// The orders a player gives a squad through its controller and overlay: select, move (the marker
/// becomes the destination), turn the marker, attack, cancel. The selection controller, the tablet and
/// the desktop keys all go through here, so every way of commanding gives the same orders.
/// </summary>
public static class SquadCommands
{
    public const float MarkerHeight = 0.1f;

    /// <summary>A squad the local player may command: his own, not the bot's, not surrendered, still there.</summary>
    public static bool IsCommandable(MultiplayerSquadHolder? squad) =>
        squad != null && squad.HasControl && !squad.AIsquad && !squad.isSquadSurrender;

    /// <summary>A squad that may be attacked: not the player's own (or the bot's), and not surrendered.</summary>
    public static bool IsAttackable(MultiplayerSquadHolder? squad) =>
        squad != null && (!squad.HasControl || squad.AIsquad) && !squad.isSquadSurrender;

    public static void Select(MultiplayerSquadHolder squad)
    {
        if (SquadUI.Of(squad) is { } ui) ui.Selected = true;
        SquadTablet.Instance?.ShowTablet();
        EventManager.Of(squad.World).BattleSquadTapOwn.Raise();
    }

    public static void Deselect(MultiplayerSquadHolder squad)
    {
        if (squad == null) return;
        if (SquadUI.Of(squad) is { } ui) ui.Selected = false;
    }

    /// <summary>
    /// Puts the marker at the point, facing from the squad to the point unless a rotation is given, and
    /// starts the walk there at once.
    /// </summary>
    public static void MoveTapDown(MultiplayerSquadHolder squad, Vector3 point, bool showUI, Quaternion? rotation = null)
    {
        var ui = SquadUI.Of(squad);
        if (ui is null) return;
        var marker = ui.targetUIObject.Transform;
        marker.Position = new Vector3(point.X, MarkerHeight, point.Z);
        var to = point - squad.Transform.Position;
        to.Y = 0;
        marker.Rotation = rotation ?? (to.LengthSquared() > 1e-6f ? Facing.YawToward(to) : squad.Transform.Rotation);
        if (showUI) ui.ShowTargetUI(true);
        squad.TargetRotation = marker.Rotation;
        squad.destinationObject = ui.targetUIObject;
        squad.CalculatePath();
    }

    /// <summary>Confirms the move order given at finger-down.</summary>
    public static void Move(MultiplayerSquadHolder squad, Vector3 point)
    {
        _ = point;
        EventManager.Of(squad.World).BattleSquadMove.Raise();
    }

    /// <summary>A melee squad walks into the enemy squad; a shooting squad turns to it and shoots when in range.</summary>
    public static void Attack(MultiplayerSquadHolder squad, MultiplayerSquadHolder enemy)
    {
        var to = enemy.Transform.Position - squad.Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() > 1e-6f) squad.TargetRotation = Facing.YawToward(to);
        SquadUI.Of(squad)?.HideTargetUI();
        if (squad.combatType == FightData.CombatFar)
        {
            squad.destinationObject = null;
        }
        else
        {
            squad.destinationObject = enemy.SceneObject;
            squad.CalculatePath();
        }
        EventManager.Of(squad.World).BattleSquadAttack.Raise();
    }

    /// <summary>One step of the marker's turn after the finger; the squad takes the marker's rotation as its target.</summary>
    public static void RotateTargetUI(MultiplayerSquadHolder squad, CustomRotate rotate, Camera camera, InputSystem input)
    {
        var ui = SquadUI.Of(squad);
        if (ui is null) return;
        rotate.Logic(ui.targetUIObject.Transform, camera, input, squad.World.Time.DeltaTime);
        squad.TargetRotation = ui.targetUIObject.Transform.Rotation;
    }

    /// <summary>Stops where it stands, facing as it faces now.</summary>
    public static void CancelOrders(MultiplayerSquadHolder squad)
    {
        squad.destinationObject = null;
        squad.TargetRotation = squad.Transform.Rotation;
        SquadUI.Of(squad)?.HideTargetUI();
    }

    /// <summary>Shields up or down; the squad takes it only in the battle phase.</summary>
    public static void SetShields(MultiplayerSquadHolder squad, bool raised)
    {
        if (squad.combatType != FightData.CombatClose || squad.SoldierType == FightData.SoldierType.Horseman) return;
        squad.IsShieldRised = raised;
    }
}
