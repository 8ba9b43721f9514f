namespace Korvas.Game.Match;

/// <summary>
/// The battle camera's movement limits, set once per battle from the map's framing. A component of
/// the "Battle Camera" object implements it; a null <paramref name="limitYmin"/> keeps its own.
/// </summary>
public interface IBattleCameraController
{
    void SetLimits(int limitZmin, int limitZmax, int limitXmin, int limitXmax, int? limitYmin);

    /// <summary>The map's ground, centre and size on X and Z: the view is kept on it.</summary>
    void SetGround(System.Numerics.Vector2 centre, System.Numerics.Vector2 size);

    /// <summary>Frames the plan's placement area in the part of the screen the plan's interface leaves open.</summary>
    void FrameArea(System.Numerics.Vector3 centre, System.Numerics.Vector2 footprint);
}
