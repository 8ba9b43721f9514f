using System.Numerics;

namespace Korvas.Game.Content;

/// <summary>
/// Where the battle camera starts for one side of a map and how far it may move. Limits are whole
/// world units; a null <see cref="LimitYmin"/> leaves the controller's own minimum height alone.
/// </summary>
public sealed record MapCameraFraming(
    Vector3 Position,
    Vector3 EulerAngles,
    int LimitZmin, int LimitZmax,
    int LimitXmin, int LimitXmax,
    int? LimitYmin);
