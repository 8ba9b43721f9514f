using System.Numerics;

namespace Korvas.Engine.Input;

/// <summary>
/// A scripted input feed for headless worlds. Set state (pointer, buttons, keys, touches) and
/// step the world; the helpers that take a world step it themselves, one frame per move.
/// </summary>
public sealed class TestInputFeed : IInputFeed
{
    private readonly bool[] buttons = new bool[3];
    private readonly HashSet<Key> keys = new();
    private readonly List<Key> pendingPresses = new();
    private readonly List<char> pendingText = new();
    private readonly List<TouchPoint> touches = new();
    private Key[] presses = Array.Empty<Key>();
    private char[] text = Array.Empty<char>();
    private TouchPoint[] touchFrame = Array.Empty<TouchPoint>();
    private float pendingWheel;
    private readonly List<PointerButtonEvent> pendingButtons = new();
    private PointerButtonEvent[] buttonEvents = Array.Empty<PointerButtonEvent>();

    /// <summary>The feed reports its button changes as events (as the desktop's does), not only as state.</summary>
    public bool ReportsButtonEvents { get; set; } = true;

    public ReadOnlySpan<PointerButtonEvent> ButtonEvents => buttonEvents;

    public bool HasPointer { get; set; } = true;
    public Vector2 PointerPosition { get; set; }
    public float Wheel { get; private set; }
    public ReadOnlySpan<Key> KeyPresses => presses;
    public ReadOnlySpan<char> Text => text;
    public ReadOnlySpan<TouchPoint> Touches => touchFrame;

    public bool IsButtonDown(PointerButton button) => (uint)button < 3 && buttons[(int)button];
    public bool IsKeyDown(Key key) => keys.Contains(key);

    public void Poll()
    {
        Wheel = pendingWheel;
        pendingWheel = 0;
        presses = pendingPresses.Count == 0 ? Array.Empty<Key>() : pendingPresses.ToArray();
        pendingPresses.Clear();
        text = pendingText.Count == 0 ? Array.Empty<char>() : pendingText.ToArray();
        pendingText.Clear();
        touchFrame = touches.Count == 0 ? Array.Empty<TouchPoint>() : touches.ToArray();
        buttonEvents = pendingButtons.Count == 0 ? Array.Empty<PointerButtonEvent>() : pendingButtons.ToArray();
        pendingButtons.Clear();
    }

    // ---- state ----

    public void MoveTo(Vector2 position) => PointerPosition = position;
    public void Press(PointerButton button = PointerButton.Left)
    {
        if (!buttons[(int)button]) pendingButtons.Add(new PointerButtonEvent(button, true));
        buttons[(int)button] = true;
    }

    public void Release(PointerButton button = PointerButton.Left)
    {
        if (buttons[(int)button]) pendingButtons.Add(new PointerButtonEvent(button, false));
        buttons[(int)button] = false;
    }
    public void Scroll(float notches) => pendingWheel += notches;

    public void KeyDown(Key key)
    {
        keys.Add(key);
        pendingPresses.Add(key);
    }

    public void KeyUp(Key key) => keys.Remove(key);

    /// <summary>A key press event without a held state, as an auto-repeat gives.</summary>
    public void KeyRepeat(Key key) => pendingPresses.Add(key);

    public void Type(string characters) => pendingText.AddRange(characters);

    public void TouchDown(int id, Vector2 position)
    {
        TouchUp(id);
        touches.Add(new TouchPoint(id, position));
    }

    public void TouchMove(int id, Vector2 position)
    {
        int i = touches.FindIndex(t => t.Id == id);
        if (i >= 0) touches[i] = new TouchPoint(id, position);
    }

    public void TouchUp(int id) => touches.RemoveAll(t => t.Id == id);

    // ---- scripts that step the world ----

    /// <summary>Press at a point for one frame and release it the frame after: a tap.</summary>
    public void Click(World world, Vector2 at, PointerButton button = PointerButton.Left)
    {
        MoveTo(at);
        Press(button);
        Frame(world);
        Release(button);
        Frame(world);
    }

    /// <summary>Press and release at a point between two polls, as a quick click on a slow frame comes; steps one frame.</summary>
    public void ClickWithinFrame(World world, Vector2 at, PointerButton button = PointerButton.Left)
    {
        MoveTo(at);
        Press(button);
        Release(button);
        Frame(world);
    }

    /// <summary>Press and release a key between two polls; steps one frame.</summary>
    public void TapKeyWithinFrame(World world, Key key)
    {
        KeyDown(key);
        KeyUp(key);
        Frame(world);
    }

    /// <summary>Press at a point, keep still for the given seconds, release.</summary>
    public void Hold(World world, Vector2 at, double seconds, PointerButton button = PointerButton.Left)
    {
        MoveTo(at);
        Press(button);
        Frame(world);
        world.Step(seconds);
        Release(button);
        Frame(world);
    }

    /// <summary>Press at <paramref name="from"/>, move evenly to <paramref name="to"/> over the given seconds, release there.</summary>
    public void Drag(World world, Vector2 from, Vector2 to, double seconds, PointerButton button = PointerButton.Left)
    {
        MoveTo(from);
        Press(button);
        Frame(world);
        int frames = Math.Max(1, (int)Math.Round(seconds / world.Options.FrameDelta));
        for (int i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Frame(world);
        }
        Release(button);
        Frame(world);
    }

    /// <summary>Press a key for one frame.</summary>
    public void TapKey(World world, Key key)
    {
        KeyDown(key);
        Frame(world);
        KeyUp(key);
        Frame(world);
    }

    private static void Frame(World world) => world.Frame(world.Options.FrameDelta);
}
