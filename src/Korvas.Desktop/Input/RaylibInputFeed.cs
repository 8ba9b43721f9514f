using System.Numerics;
using System.Text;
using Korvas.Engine.Input;
using Raylib_cs;

namespace Korvas.Desktop.Input;

/// <summary>
/// The window's mouse, wheel and keyboard for the engine's input system. The window library
/// polls events when a frame ends, so what this latches belongs to the frame about to run.
/// Window Y runs down; the engine's runs up, so it is flipped here. The desktop library reports
/// no touch screens, so <see cref="Touches"/> stays empty and the mouse stands in for fingers.
/// The buttons' presses and releases come from the X server's queue where there is one (see
/// <see cref="X11ButtonQueue"/>), so a click shorter than a frame is not lost; elsewhere from the
/// library's state once a frame. Key presses come from the library's own queue either way.
/// </summary>
public sealed class RaylibInputFeed : IInputFeed, IDisposable
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private readonly Key[] presses = new Key[64];
    private readonly char[] text = new char[64];
    private readonly bool[] buttons = new bool[3];
    private readonly PointerButtonEvent[] buttonEvents = new PointerButtonEvent[64];
    private readonly X11ButtonQueue? queue = X11ButtonQueue.TryOpen();
    private int pressCount;
    private int textCount;
    private int buttonEventCount;

    public bool ReportsButtonEvents => queue is not null;
    public ReadOnlySpan<PointerButtonEvent> ButtonEvents => buttonEvents.AsSpan(0, buttonEventCount);

    public bool HasPointer { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public float Wheel { get; private set; }
    public ReadOnlySpan<Key> KeyPresses => presses.AsSpan(0, pressCount);
    public ReadOnlySpan<char> Text => text.AsSpan(0, textCount);
    public ReadOnlySpan<TouchPoint> Touches => ReadOnlySpan<TouchPoint>.Empty;

    /// <summary>Polls since the player last moved the mouse, turned the wheel, pressed or held a button or typed.</summary>
    public long QuietPolls { get; private set; }

    public void Poll()
    {
        var previousPointer = PointerPosition;
        HasPointer = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        var mouse = Raylib.GetMousePosition();
        PointerPosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        Wheel = Raylib.GetMouseWheelMove();
        buttons[(int)PointerButton.Left] = Raylib.IsMouseButtonDown(MouseButton.Left);
        buttons[(int)PointerButton.Right] = Raylib.IsMouseButtonDown(MouseButton.Right);
        buttons[(int)PointerButton.Middle] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        buttonEventCount = 0;
        queue?.Drain(HasPointer, buttonEvents, ref buttonEventCount);

        pressCount = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib((KeyboardKey)k);
            if (key != Key.None && pressCount < presses.Length) presses[pressCount++] = key;
        }
        foreach (var key in AllKeys)
            if (pressCount < presses.Length && Raylib.IsKeyPressedRepeat(KeyMap.ToRaylib(key))) presses[pressCount++] = key;

        textCount = 0;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(c) || textCount + 2 > text.Length) continue;
            textCount += new Rune(c).EncodeToUtf16(text.AsSpan(textCount));
        }
        bool active = PointerPosition != previousPointer || Wheel != 0 || buttonEventCount > 0 || pressCount > 0 || textCount > 0
            || buttons[0] || buttons[1] || buttons[2];
        QuietPolls = active ? 0 : QuietPolls + 1;
    }

    public void Dispose() => queue?.Dispose();

    public bool IsButtonDown(PointerButton button) => (uint)button < (uint)buttons.Length && buttons[(int)button];

    public bool IsKeyDown(Key key)
    {
        var k = KeyMap.ToRaylib(key);
        return k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    }
}
