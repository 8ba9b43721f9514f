namespace Korvas.Game.Match;

/// <summary>
/// The battle camera's movement limits, set once per battle from the map's framing. A component of
/// the "Battle Camera" object implements it; a null <paramref name="limitYmin"/> keeps its own.
/// </summary>
public interface IBattleCameraController
{
    void SetLimits(int limitZmin, int limitZmax, int limitXmin, int limitXmax, int? limitYmin);
}
