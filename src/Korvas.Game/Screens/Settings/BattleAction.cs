namespace Korvas.Game.Screens.Settings;

/// <summary>The battle controls a player can bind to keys.</summary>
public enum BattleAction
{
    CameraForward, CameraBack, CameraLeft, CameraRight,
    TurnLeft, TurnRight, ZoomIn, ZoomOut,
    RaiseShields, FormationGap, FormationWidth,
    Ready, Deselect, Menu,
}
