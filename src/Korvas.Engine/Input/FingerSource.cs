namespace Korvas.Engine.Input;

/// <summary>What put a finger on the screen, so a consumer can tell real touches from the mouse's stand-ins.</summary>
public enum FingerSource
{
    Touch,
    /// <summary>The left mouse button (finger 0).</summary>
    Mouse,
    /// <summary>One of the two fingers a right-button drag turns around the press point.</summary>
    MouseTwist,
}
