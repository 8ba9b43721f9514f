namespace Korvas.Engine.Input;

/// <summary>Thresholds of finger gestures and of the mouse's stand-ins for two-finger gestures.</summary>
public sealed record InputSettings
{
    /// <summary>Seconds a finger may stay down and still be a tap; after it the finger is "old" (held).</summary>
    public float TapThreshold { get; init; } = 0.25f;

    /// <summary>Pixels a finger may move from where it went down and still be a tap or a hold.</summary>
    public float DragThreshold { get; init; } = 12f;

    /// <summary>Twist of the right-button drag per pixel of horizontal mouse movement.</summary>
    public float TwistDegreesPerPixel { get; init; } = 0.5f;

    /// <summary>Distance of each simulated twist finger from the press point.</summary>
    public float TwistRadius { get; init; } = 100f;

    /// <summary>Pinch scale change per wheel notch: one notch away from the user is a pinch of 1 + this.</summary>
    public float WheelPinchStep { get; init; } = 0.1f;

    /// <summary>Throws on values that would make gestures meaningless.</summary>
    public void Validate()
    {
        if (!(TapThreshold >= 0) || !float.IsFinite(TapThreshold)) throw new ArgumentOutOfRangeException(nameof(TapThreshold), TapThreshold, "must be a finite value >= 0");
        if (!(DragThreshold >= 0) || !float.IsFinite(DragThreshold)) throw new ArgumentOutOfRangeException(nameof(DragThreshold), DragThreshold, "must be a finite value >= 0");
        if (!float.IsFinite(TwistDegreesPerPixel)) throw new ArgumentOutOfRangeException(nameof(TwistDegreesPerPixel), TwistDegreesPerPixel, "must be finite");
        if (!(TwistRadius > 0) || !float.IsFinite(TwistRadius)) throw new ArgumentOutOfRangeException(nameof(TwistRadius), TwistRadius, "must be a finite value > 0");
        if (!(WheelPinchStep >= 0 && WheelPinchStep < 1)) throw new ArgumentOutOfRangeException(nameof(WheelPinchStep), WheelPinchStep, "must be in [0, 1)");
    }
}
