namespace Korvas.Game.Screens.Settings;

/// <summary>The battle controls a player can bind to keys (the arrow keys also move the camera, the digits pick squads).</summary>
public enum BattleAction
{
    CameraForward, CameraBack, CameraLeft, CameraRight,
    RaiseShields, Menu,
    SpeedUp, SpeedDown,
    NextSquad, BoxSelect,
}
