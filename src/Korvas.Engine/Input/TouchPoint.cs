using System.Numerics;

namespace Korvas.Engine.Input;

/// <summary>One touch on the screen: a platform id stable while the touch lasts, and its position in screen pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
