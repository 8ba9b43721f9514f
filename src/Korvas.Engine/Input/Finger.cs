using System.Numerics;

namespace Korvas.Engine.Input;

/// <summary>
/// One finger on the screen, from the frame it goes down to the frame it is lifted. A new
/// object is made for every press, so a reference held after the finger is lifted stays
/// lifted and never turns into another finger.
/// </summary>
public sealed class Finger
{
    private readonly InputSystem input;

    internal Finger(InputSystem input, int index, FingerSource source, int rawId, Vector2 position, Vector2 probe)
    {
        this.input = input;
        Index = index;
        Source = source;
        RawId = rawId;
        StartScreenPosition = LastScreenPosition = ScreenPosition = position;
        ProbePosition = probe;
        IsDown = true;
        WentDown = true;
        StartedOverInterface = input.IsOverInterface(probe);
    }

    /// <summary>Finger 0 is the first touch or the left mouse button; touches take the lowest free index.</summary>
    public int Index { get; }

    public FingerSource Source { get; }

    internal int RawId { get; }

    /// <summary>Whether the finger is on the screen now.</summary>
    public bool IsDown { get; internal set; }

    /// <summary>Went down this frame.</summary>
    public bool WentDown { get; internal set; }

    /// <summary>Was lifted this frame.</summary>
    public bool WentUp { get; internal set; }

    public Vector2 StartScreenPosition { get; }
    public Vector2 LastScreenPosition { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>Movement since the finger went down.</summary>
    public Vector2 SwipeScreenDelta => ScreenPosition - StartScreenPosition;

    /// <summary>Seconds of game time since the finger went down.</summary>
    public float Age { get; internal set; }

    /// <summary>Down longer than the tap threshold: no longer a tap, now a hold or a drag.</summary>
    public bool Old => Age > input.Settings.TapThreshold;

    /// <summary>Has been farther than the drag threshold from where it went down (stays set).</summary>
    public bool Moved { get; internal set; }

    /// <summary>Lifted young and without moving: a tap (set when lifted, and stays set).</summary>
    public bool Tap { get; internal set; }

    /// <summary>Became old without moving (the hold event has been raised).</summary>
    public bool Held { get; internal set; }

    public bool StartedOverInterface { get; }

    /// <summary>Whether a blocking interface element is under the finger now.</summary>
    public bool IsOverInterface => input.IsOverInterface(ProbePosition);

    // The mouse's twist fingers sit around the pointer; the interface test uses the pointer itself.
    internal Vector2 ProbePosition { get; set; }
    internal bool seen;
    internal bool dragRaised;
    internal long order;

    /// <summary>The ray from the camera through the finger.</summary>
    public Korvas.Engine.Physics.Ray GetRay(Camera camera) => camera.ScreenPointToRay(ScreenPosition);

    /// <summary>The world point under the finger at a depth in front of the camera.</summary>
    public Vector3 GetWorldPosition(float depth, Camera camera) => camera.ScreenToWorldPoint(ScreenPosition, depth);

    /// <summary>The world point under the finger's last-frame position at a depth in front of the camera.</summary>
    public Vector3 GetLastWorldPosition(float depth, Camera camera) => camera.ScreenToWorldPoint(LastScreenPosition, depth);

    public override string ToString() => $"finger {Index} ({Source}) at {ScreenPosition}{(IsDown ? "" : " lifted")}";
}
