namespace Korvas.Engine.Input;

/// <summary>A pointer button going down or up, as the platform queued it.</summary>
public readonly record struct PointerButtonEvent(PointerButton Button, bool Down);
