using System.Numerics;

namespace Korvas.Engine.Input;

/// <summary>
/// Raw input of the platform, polled once per frame by <see cref="InputSystem"/>.
/// Positions are screen pixels with the origin at the bottom left and Y up (the desktop flips its window Y).
/// </summary>
public interface IInputFeed
{
    /// <summary>Latches the state for this frame; events since the previous poll become readable.</summary>
    void Poll();

    /// <summary>Whether a mouse pointer is over the window.</summary>
    bool HasPointer { get; }

    Vector2 PointerPosition { get; }

    bool IsButtonDown(PointerButton button);

    /// <summary>Wheel notches since the last poll; positive is away from the user.</summary>
    float Wheel { get; }

    bool IsKeyDown(Key key);

    /// <summary>Key presses since the last poll, including the system's auto-repeats (for text editing).</summary>
    ReadOnlySpan<Key> KeyPresses { get; }

    /// <summary>Characters typed since the last poll, as the keyboard layout produced them.</summary>
    ReadOnlySpan<char> Text { get; }

    /// <summary>Touches on the screen now; while any exist the mouse is not turned into fingers.</summary>
    ReadOnlySpan<TouchPoint> Touches { get; }
}
