using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Squads;

namespace Korvas.Game.Ui.Battle;

/// <summary>The target marker of a move order; turning it turns the facing the squad will take there.</summary>
public sealed class TargetPointController : Behaviour
{
    public MultiplayerSquadHolder? SquadHolder;

    /// <summary>Set while the interface lets a two-finger twist turn the marker.</summary>
    public bool IsEnabled;

    public void SetUIRotating(bool state) => IsEnabled = state;

    /// <summary>
    /// Turns the marker by half the angle about the vertical through it, with the fingers (the engine's
    /// twist is positive clockwise on the screen, and so is a positive yaw seen from above), and hands
    /// its rotation to the squad.
    /// </summary>
    public void Rotate(float angle)
    {
        if (!float.IsFinite(angle)) return;
        var turn = MathUtil.Yaw(angle * 0.5f);
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
        if (SquadHolder != null) SquadHolder.RotateTargetUI(Transform.Rotation);
    }
}
