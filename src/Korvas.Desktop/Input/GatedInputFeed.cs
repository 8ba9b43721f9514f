using System.Numerics;
using Korvas.Engine.Input;

namespace Korvas.Desktop.Input;

/// <summary>
/// A feed that can be shut: while <see cref="Open"/> is false its world sees no pointer, no
/// buttons and no keys, so a screen laid over the game (the map editor) keeps the clicks meant
/// for it away from the menus below.
/// </summary>
public sealed class GatedInputFeed(IInputFeed inner) : IInputFeed
{
    public bool Open { get; set; } = true;

    public void Poll() => inner.Poll();
    public bool HasPointer => Open && inner.HasPointer;
    public Vector2 PointerPosition => inner.PointerPosition;
    public bool IsButtonDown(PointerButton button) => Open && inner.IsButtonDown(button);
    public bool ReportsButtonEvents => inner.ReportsButtonEvents;
    public ReadOnlySpan<PointerButtonEvent> ButtonEvents => Open ? inner.ButtonEvents : ReadOnlySpan<PointerButtonEvent>.Empty;
    public float Wheel => Open ? inner.Wheel : 0;
    public bool IsKeyDown(Key key) => Open && inner.IsKeyDown(key);
    public ReadOnlySpan<Key> KeyPresses => Open ? inner.KeyPresses : ReadOnlySpan<Key>.Empty;
    public ReadOnlySpan<char> Text => Open ? inner.Text : ReadOnlySpan<char>.Empty;
    public ReadOnlySpan<TouchPoint> Touches => Open ? inner.Touches : ReadOnlySpan<TouchPoint>.Empty;
}
