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
    /// <summary>A squad the local player may command: his own, not the bot's, not surrendered, still there.</summary>
    public static bool IsCommandable(MultiplayerSquadHolder? squad) => squad != null && squad.CanBeCommanded;

    /// <summary>A squad that may be attacked: not the player's own (or the bot's), and not surrendered.</summary>
    public static bool IsAttackable(MultiplayerSquadHolder? squad) =>
        squad != null && (!squad.HasControl || squad.AIsquad) && !squad.isSquadSurrender;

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
    public static void MoveTapDown(MultiplayerSquadHolder squad, Vector3 point, bool showUI, Quaternion? rotation = null) =>
        squad.MoveTapDown(point, showUI, rotation);

    /// <summary>Confirms the move order given at finger-down.</summary>
    public static void Move(MultiplayerSquadHolder squad, Vector3 point) => squad.Move(point);

    /// <summary>A melee squad walks into the enemy squad; a shooting squad turns to it and shoots when in range.</summary>
    public static void Attack(MultiplayerSquadHolder squad, MultiplayerSquadHolder enemy)
    {
        SquadUI.Of(squad)?.HideTargetUI();
        squad.Attack(enemy.SceneObject);
    }

    /// <summary>The marker under the squad, facing as the squad faces, shown: the start of a turn in place.</summary>
    public static void TurnInPlace(MultiplayerSquadHolder squad)
    {
        squad.RotateSquad();
        squad.RotateTargetUI(squad.Transform.Rotation);
    }

    /// <summary>One step of the marker's turn after the finger; the squad takes the marker's rotation as its target.</summary>
    public static void RotateTargetUI(MultiplayerSquadHolder squad, CustomRotate rotate, Camera camera, InputSystem input)
    {
        var marker = squad.targetPoint;
        if (marker == null) return;
        rotate.Logic(marker.Transform, camera, input, squad.World.Time.DeltaTime);
        squad.RotateTargetUI(marker.Transform.Rotation);
    }

    /// <summary>The stop order.</summary>
    public static void CancelOrders(MultiplayerSquadHolder squad)
    {
        squad.CancelOrders();
        SquadUI.Of(squad)?.HideTargetUI();
    }

    /// <summary>Shields up or down; the squad takes it only in the battle phase.</summary>
    public static void SetShields(MultiplayerSquadHolder squad, bool raised)
    {
        if (squad.combatType != FightData.CombatClose || squad.SoldierType == FightData.SoldierType.Horseman) return;
        squad.IsShieldRised = raised;
    }
}
