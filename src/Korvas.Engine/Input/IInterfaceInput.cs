using System.Numerics;

namespace Korvas.Engine.Input;

/// <summary>The interface's side of input: what is over it, and pointer events for its widgets.</summary>
public interface IInterfaceInput
{
    /// <summary>Whether a raycast-blocking interface element lies under the screen point.</summary>
    bool IsOverInterface(Vector2 screenPosition);

    /// <summary>A text field has the keyboard this frame; game key queries read as released meanwhile.</summary>
    bool CapturesKeyboard { get; }

    /// <summary>Called every frame after the fingers are updated and before their events are raised.</summary>
    void ProcessPointers(InputSystem input);
}
