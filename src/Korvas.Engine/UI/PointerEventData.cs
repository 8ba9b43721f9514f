using System.Numerics;
using Korvas.Engine.Input;

namespace Korvas.Engine.UI;

/// <summary>One pointer as the interface sees it: a finger, or the mouse hovering. Reused frame to frame.</summary>
public sealed class PointerEventData
{
    /// <summary>The finger's index, or -1 for the hovering mouse.</summary>
    public int PointerId { get; internal set; }

    /// <summary>The finger, when a finger drives this pointer.</summary>
    public Finger? Finger { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches of a scroll event, positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The object that took the press (down handler, or click handler when there is none).</summary>
    public SceneObject? PressTarget { get; internal set; }

    public override string ToString() => $"pointer {PointerId} at {Position}";
}
