using System.Numerics;

namespace Korvas.Engine.Input;

/// <summary>
/// Turns the platform's raw input into fingers and finger events at the start of every frame,
/// before any behaviour updates. Finger events are raised in this order each frame: down, update
/// (every finger on the screen, the down frame included), hold and drag-begin, up, tap.
/// </summary>
/// <remarks>
/// How the desktop's mouse stands in for fingers (only while the feed reports no touches; a touch
/// screen's own touches take over and the mouse is ignored):
/// <list type="bullet">
/// <item>Left button: finger 0 at the pointer while held. A click is a tap; pressing and keeping
/// still past <see cref="InputSettings.TapThreshold"/> is a hold (the finger becomes old); moving
/// is a one-finger drag. So every one-finger gesture of the battle works with the left button:
/// click a squad to select it, click the ground to send it, press and drag on the ground to send
/// it and turn its facing after the pointer, press and drag on the selected squad to turn it in
/// place, drag elsewhere to pan the camera.</item>
/// <item>Right button: two fingers (1 and 2, source <see cref="FingerSource.MouseTwist"/>) on either
/// side of the press point, <see cref="InputSettings.TwistRadius"/> from it, which turn about it by
/// <see cref="InputSettings.TwistDegreesPerPixel"/> per pixel of horizontal movement (rightwards is
/// clockwise). Their centre and spread stay put, so a right drag is a pure two-finger twist: no pan,
/// pinch 1. A right click is two short fingers, which one-finger commands ignore; read it with
/// <see cref="WasButtonClicked"/> (used for "attack the squad under the pointer").</item>
/// <item>Wheel: in <see cref="GetPinchScale"/> one notch away from the user multiplies the pinch by
/// 1 + <see cref="InputSettings.WheelPinchStep"/> (spreading fingers, zoom in), one toward the user
/// divides by it; only while the pointer is not over the interface, where the wheel scrolls lists.</item>
/// <item>Middle button and keys are not fingers: read <see cref="PointerDelta"/> while
/// <see cref="IsButtonDown"/>(Middle) for a pan, and <see cref="IsKeyDown"/> / <see cref="WasKeyPressed"/>.</item>
/// </list>
/// </remarks>
public sealed class InputSystem : WorldSystem
{
    private const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;

    private readonly List<Finger> fingers = new();
    private readonly List<Finger> lifted = new();
    private readonly List<Finger> scratch = new();
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyWasDown = new bool[KeyCount];
    private readonly bool[] buttonDown = new bool[ButtonCount];
    private readonly bool[] buttonWasDown = new bool[ButtonCount];
    private readonly Vector2[] buttonPressPosition = new Vector2[ButtonCount];
    private readonly double[] buttonPressTime = new double[ButtonCount];
    private readonly bool[] buttonMoved = new bool[ButtonCount];
    private readonly bool[] buttonClicked = new bool[ButtonCount];
    private readonly Queue<bool>[] buttonChanges = [new(), new(), new()];
    private readonly bool[] buttonFromEvents = new bool[ButtonCount];
    private readonly bool[] keyTapped = new bool[KeyCount];
    private Vector2 twistOrigin;
    private bool hadPointer;
    private long pressCount;

    public InputSystem(IInputFeed feed, InputSettings? settings = null)
    {
        Feed = feed ?? throw new ArgumentNullException(nameof(feed));
        Settings = settings ?? new InputSettings();
        Settings.Validate();
    }

    public IInputFeed Feed { get; }

    private InputSettings settings = null!;

    public InputSettings Settings
    {
        get => settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            settings = value;
        }
    }

    /// <summary>The interface, for the over-interface test and its pointer events; set by the interface system.</summary>
    public IInterfaceInput? Interface { get; set; }

    /// <summary>Fingers on the screen now, in the order they went down.</summary>
    public IReadOnlyList<Finger> Fingers => fingers;

    /// <summary>Fingers lifted this frame.</summary>
    public IReadOnlyList<Finger> LiftedFingers => lifted;

    public GameEvent<Finger> FingerDown { get; } = new();
    public GameEvent<Finger> FingerUpdate { get; } = new();
    public GameEvent<Finger> FingerHold { get; } = new();
    public GameEvent<Finger> FingerDragBegin { get; } = new();
    public GameEvent<Finger> FingerUp { get; } = new();
    public GameEvent<Finger> FingerTap { get; } = new();

    // ---- raw pointer and keys ----

    public bool HasPointer { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the last frame (zero on the frame the pointer enters).</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float WheelDelta { get; private set; }

    public bool IsButtonDown(PointerButton b) => Valid(b) && buttonDown[(int)b];
    public bool WasButtonPressed(PointerButton b) => Valid(b) && buttonDown[(int)b] && !buttonWasDown[(int)b];
    public bool WasButtonReleased(PointerButton b) => Valid(b) && !buttonDown[(int)b] && buttonWasDown[(int)b];

    /// <summary>Released this frame after a press that was short and kept still, as a tap is.</summary>
    public bool WasButtonClicked(PointerButton b) => Valid(b) && buttonClicked[(int)b];

    /// <summary>A text field of the interface has the keyboard: the key queries below read as released.</summary>
    public bool KeyboardCaptured => Interface?.CapturesKeyboard == true;

    public bool IsKeyDown(Key k) => ValidKey(k) && !KeyboardCaptured && keyDown[(int)k];
    public bool WasKeyPressed(Key k) => ValidKey(k) && !KeyboardCaptured && keyDown[(int)k] && !keyWasDown[(int)k];
    public bool WasKeyReleased(Key k) => ValidKey(k) && !KeyboardCaptured && !keyDown[(int)k] && keyWasDown[(int)k];

    public bool Shift => IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift);
    public bool Control => IsKeyDown(Key.LeftControl) || IsKeyDown(Key.RightControl);
    public bool Alt => IsKeyDown(Key.LeftAlt) || IsKeyDown(Key.RightAlt);

    /// <summary>Key presses this frame with auto-repeats, for text editing.</summary>
    public ReadOnlySpan<Key> KeyPresses => Feed.KeyPresses;

    /// <summary>Characters typed this frame.</summary>
    public ReadOnlySpan<char> TypedText => Feed.Text;

    // ---- queries ----

    public bool IsOverInterface(Vector2 screenPosition) => Interface?.IsOverInterface(screenPosition) ?? false;

    /// <summary>Whether the mouse pointer is over a blocking interface element.</summary>
    public bool PointerOverInterface => HasPointer && IsOverInterface(PointerPosition);

    /// <summary>Fills <paramref name="result"/> with the fingers on the screen that pass the filter.</summary>
    public List<Finger> GetFingers(FingerFilter filter, List<Finger> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        foreach (var f in fingers)
            if (filter.Accepts(f)) result.Add(f);
        if (filter.RequiredCount > 0 && result.Count != filter.RequiredCount) result.Clear();
        return result;
    }

    /// <summary>Pinch of the fingers, times the wheel's pinch when asked and the pointer is off the interface.</summary>
    public float GetPinchScale(IReadOnlyList<Finger> fingersToUse, bool includeWheel = true)
    {
        float scale = Gesture.PinchScale(fingersToUse);
        if (includeWheel && WheelDelta != 0 && HasPointer && !IsOverInterface(PointerPosition))
            scale *= MathF.Pow(1f + Settings.WheelPinchStep, WheelDelta);
        return scale;
    }

    public float GetTwistDegrees(IReadOnlyList<Finger> fingersToUse) => Gesture.TwistDegrees(fingersToUse);

    // ---- the frame ----

    protected internal override void EarlyFrame()
    {
        Feed.Poll();
        float dt = World.Time.DeltaTime;
        ReadRaw();

        foreach (var f in lifted) f.WentUp = false;
        lifted.Clear();
        foreach (var f in fingers) f.WentDown = false;

        var touches = Feed.Touches;
        if (touches.Length > 0)
        {
            // Touch took over: lift the mouse's fingers first so touches can reuse their indices.
            for (int i = fingers.Count - 1; i >= 0; i--)
                if (fingers[i].Source != FingerSource.Touch) Lift(i);
            for (int i = 0; i < touches.Length; i++)
            {
                var t = touches[i];
                if (!Finite(t.Position)) continue;
                Track(FingerSource.Touch, t.Id, t.Position, t.Position, dt);
            }
        }
        else if (HasPointer)
        {
            if (buttonDown[(int)PointerButton.Left])
                Track(FingerSource.Mouse, 0, PointerPosition, PointerPosition, dt);
            if (buttonDown[(int)PointerButton.Right])
            {
                if (!buttonWasDown[(int)PointerButton.Right] || !HasTwistFingers()) twistOrigin = PointerPosition;
                float a = (PointerPosition.X - twistOrigin.X) * Settings.TwistDegreesPerPixel * MathUtil.Deg2Rad;
                var arm = new Vector2(MathF.Sin(a), MathF.Cos(a)) * Settings.TwistRadius;
                Track(FingerSource.MouseTwist, 1, twistOrigin + arm, PointerPosition, dt);
                Track(FingerSource.MouseTwist, 2, twistOrigin - arm, PointerPosition, dt);
            }
        }

        // Whatever was not seen this frame has been lifted.
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (f.seen) { f.seen = false; continue; }
            Lift(i);
        }
        if (lifted.Count > 1) lifted.Sort((a, b) => a.order.CompareTo(b.order));

        if (Interface is { } ui)
        {
            try { ui.ProcessPointers(this); }
            catch (Exception ex) { World.Report(null, ex, "interface pointers"); }
        }
        RaiseEvents();
    }

    private void Lift(int i)
    {
        var f = fingers[i];
        fingers.RemoveAt(i);
        f.IsDown = false;
        f.WentUp = true;
        f.Tap = !f.Old && !f.Moved;
        lifted.Add(f);
    }

    private bool HasTwistFingers()
    {
        foreach (var f in fingers) if (f.Source == FingerSource.MouseTwist) return true;
        return false;
    }

    private void Track(FingerSource source, int rawId, Vector2 position, Vector2 probe, float dt)
    {
        foreach (var f in fingers)
        {
            if (f.Source != source || f.RawId != rawId) continue;
            if (f.seen) return; // a platform that reports one id twice: keep the first
            f.seen = true;
            f.LastScreenPosition = f.ScreenPosition;
            f.ScreenPosition = position;
            f.ProbePosition = probe;
            f.Age += dt;
            if (!f.Moved && Vector2.DistanceSquared(f.StartScreenPosition, position) > Settings.DragThreshold * Settings.DragThreshold)
                f.Moved = true;
            return;
        }
        var created = new Finger(this, source == FingerSource.Touch ? FreeTouchIndex() : rawId, source, rawId, position, probe) { seen = true, order = ++pressCount };
        fingers.Add(created);
    }

    private int FreeTouchIndex()
    {
        for (int index = 0; ; index++)
        {
            bool used = false;
            foreach (var f in fingers)
                if (f.Index == index) { used = true; break; }
            if (!used) return index;
        }
    }

    private void ReadRaw()
    {
        hadPointer = HasPointer;
        var previous = PointerPosition;
        HasPointer = Feed.HasPointer && Finite(Feed.PointerPosition);
        if (HasPointer) PointerPosition = Feed.PointerPosition;
        PointerDelta = HasPointer && hadPointer ? PointerPosition - previous : Vector2.Zero;
        float wheel = Feed.Wheel;
        WheelDelta = float.IsFinite(wheel) ? wheel : 0f;

        double now = World.Time.Time;
        bool events = Feed.ReportsButtonEvents;
        if (events) QueueButtonEvents();
        for (int b = 0; b < ButtonCount; b++)
        {
            buttonWasDown[b] = buttonDown[b];
            buttonDown[b] = HasPointer && (events ? NextButtonState(b) : Feed.IsButtonDown((PointerButton)b));
            buttonClicked[b] = false;
            if (buttonDown[b] && !buttonWasDown[b])
            {
                buttonPressPosition[b] = PointerPosition;
                buttonPressTime[b] = now;
                buttonMoved[b] = false;
            }
            else if (buttonDown[b])
            {
                if (Vector2.DistanceSquared(buttonPressPosition[b], PointerPosition) > Settings.DragThreshold * Settings.DragThreshold)
                    buttonMoved[b] = true;
            }
            else if (buttonWasDown[b])
            {
                buttonClicked[b] = !buttonMoved[b] && now - buttonPressTime[b] <= Settings.TapThreshold + 1e-6;
            }
        }

        // A key pressed and let go again within the frame reads as down for this one frame.
        Array.Clear(keyTapped);
        foreach (var k in Feed.KeyPresses)
            if (ValidKey(k)) keyTapped[(int)k] = true;
        for (int k = 1; k < KeyCount; k++)
        {
            keyWasDown[k] = keyDown[k];
            keyDown[k] = Feed.IsKeyDown((Key)k) || (keyTapped[k] && !keyWasDown[k]);
        }
    }

    private void QueueButtonEvents()
    {
        foreach (var e in Feed.ButtonEvents)
            if (Valid(e.Button)) buttonChanges[(int)e.Button].Enqueue(e.Down);
    }

    // One change of the button a frame, in the order the platform queued them: a press and its
    // release within one frame give a one-frame press, then the release the frame after. Without
    // the pointer, the button is up and what was queued is dropped.
    private bool NextButtonState(int b)
    {
        var changes = buttonChanges[b];
        if (!HasPointer)
        {
            changes.Clear();
            return buttonFromEvents[b] = false;
        }
        while (changes.Count > 0)
        {
            bool next = changes.Dequeue();
            if (next == buttonFromEvents[b]) continue;
            buttonFromEvents[b] = next;
            break;
        }
        return buttonFromEvents[b];
    }

    private void RaiseEvents()
    {
        // Handlers may press on while we raise; iterate a copy kept across frames.
        scratch.Clear();
        scratch.AddRange(fingers);
        foreach (var f in scratch) if (f.WentDown) Raise(FingerDown, f);
        foreach (var f in scratch) Raise(FingerUpdate, f);
        foreach (var f in scratch)
        {
            if (!f.Held && !f.Moved && f.Old)
            {
                f.Held = true;
                Raise(FingerHold, f);
            }
            if (f.Moved && !f.dragRaised)
            {
                f.dragRaised = true;
                Raise(FingerDragBegin, f);
            }
        }
        foreach (var f in lifted) Raise(FingerUp, f);
        foreach (var f in lifted) if (f.Tap) Raise(FingerTap, f);
    }

    // One failing handler is reported and must not swallow the rest of the frame's events (a lost up leaves a gesture stuck).
    private void Raise(GameEvent<Finger> e, Finger f)
    {
        try { e.Raise(f); }
        catch (Exception ex) { World.Report(null, ex, "finger event"); }
    }

    private static bool Valid(PointerButton b) => (uint)b < ButtonCount;
    private static bool ValidKey(Key k) => k > Key.None && (int)k < KeyCount;
    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
