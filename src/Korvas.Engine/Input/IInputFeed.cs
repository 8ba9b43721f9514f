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

    /// <summary>
    /// Whether <see cref="ButtonEvents"/> is the buttons' whole story. When true the input system
    /// follows the events, one change a frame, and a press released before the poll is still a
    /// press; when false it reads <see cref="IsButtonDown"/> once a frame.
    /// </summary>
    bool ReportsButtonEvents => false;

    /// <summary>Button presses and releases since the last poll, in the order they came.</summary>
    ReadOnlySpan<PointerButtonEvent> ButtonEvents => ReadOnlySpan<PointerButtonEvent>.Empty;

    /// <summary>Wheel notches since the last poll; positive is away from the user.</summary>
    float Wheel { get; }

    bool IsKeyDown(Key key);

    /// <summary>
    /// Key presses since the last poll, including the system's auto-repeats (for text editing); a key
    /// pressed here that <see cref="IsKeyDown"/> already reads as up was tapped within the frame.
    /// </summary>
    ReadOnlySpan<Key> KeyPresses { get; }

    /// <summary>Characters typed since the last poll, as the keyboard layout produced them.</summary>
    ReadOnlySpan<char> Text { get; }

    /// <summary>Touches on the screen now; while any exist the mouse is not turned into fingers.</summary>
    ReadOnlySpan<TouchPoint> Touches { get; }
}
