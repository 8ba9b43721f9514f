namespace Korvas.Game.Services;

/// <summary>
/// The battle controls a player can bind to keys (the arrow keys also move the camera, the digits pick squads).
/// Stored under <see cref="GameSettings.ActionNames"/>, never under these names.
/// </summary>
public enum BattleAction
{
    CameraForward, CameraBack, CameraLeft, CameraRight,
    RaiseShields, Menu,
    SpeedUp, SpeedDown,
    NextSquad, BoxSelect,
    GapClose, GapMiddle, GapWide,
    Columns4, Columns8, Columns16,
    StopOrders,
    CameraRotateLeft, CameraRotateRight, CameraTiltUp, CameraTiltDown, CameraHome,
}
