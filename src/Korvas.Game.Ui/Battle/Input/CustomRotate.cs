using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// The one-finger turn of a squad's destination marker: the marker turns by the angle the finger
/// sweeps around it, seen from above, in the same sense. One step per call while the gesture is held.
/// </summary>
public sealed class CustomRotate
{
    public FingerFilter Use = FingerFilter.Default;
    public bool Relative;
    public float Damping = -1f;
    public Vector3 RemainingTranslation;
    public Quaternion RemainingRotation = Quaternion.Identity;

    private readonly List<Finger> fingers = new();

    /// <summary>One step for the marker, through the camera, with the world's fingers; false when no finger was there.</summary>
    public bool Logic(Transform marker, Camera camera, InputSystem input, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(marker);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(input);
        input.GetFingers(Use, fingers);
        if (fingers.Count == 0) return false;
        var f = fingers[0];
        return Turn(marker, camera, f.LastScreenPosition, f.ScreenPosition, deltaTime);
    }

    /// <summary>One step from a finger's last and current screen positions.</summary>
    public bool Turn(Transform marker, Camera camera, Vector2 lastScreen, Vector2 screen, float deltaTime)
    {
        var startPosition = marker.LocalPosition;
        var startRotation = marker.LocalRotation;
        var p = marker.Position;
        // The finger's points on the marker's own level plane, so the angle is the one seen from above
        // around the marker; at a fixed distance from the camera a tilted view would flatten it.
        if (!camera.ScreenToPlanePoint(lastScreen, p.Y, out var last) || !camera.ScreenToPlanePoint(screen, p.Y, out var now))
        {
            float d = Vector3.Distance(p, camera.Transform.Position);
            last = camera.ScreenToWorldPoint(lastScreen, d);
            now = camera.ScreenToWorldPoint(screen, d);
        }
        float angle = SignedAngleAboutUp(p - last, p - now);
        if (angle != 0f && float.IsFinite(angle))
            marker.Rotation = Quaternion.Normalize(MathUtil.Yaw(angle) * marker.Rotation);
        Smooth(marker, startPosition, startRotation, deltaTime);
        return true;
    }

    /// <summary>Degrees that turn <paramref name="from"/> onto <paramref name="to"/> about the world's up axis, both flattened; 0 for a null vector.</summary>
    public static float SignedAngleAboutUp(Vector3 from, Vector3 to)
    {
        from.Y = 0;
        to.Y = 0;
        if (from.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f) return 0f;
        return MathUtil.DeltaAngle(MathUtil.YawOf(from), MathUtil.YawOf(to));
    }

    // The damped follow: the step just made is taken back and only a fraction of all that is pending applied.
    private void Smooth(Transform marker, Vector3 startPosition, Quaternion startRotation, float deltaTime)
    {
        RemainingTranslation += marker.LocalPosition - startPosition;
        RemainingRotation = Quaternion.Normalize(marker.LocalRotation * Quaternion.Inverse(startRotation) * RemainingRotation);
        float f = Damping < 0 ? 1f : Math.Clamp(1f - MathF.Exp(-Damping * deltaTime), 0f, 1f);
        var takeT = RemainingTranslation * f;
        var takeR = Quaternion.Slerp(Quaternion.Identity, RemainingRotation, f);
        RemainingTranslation -= takeT;
        RemainingRotation = Quaternion.Normalize(Quaternion.Inverse(takeR) * RemainingRotation);
        marker.LocalPosition = startPosition + takeT;
        marker.LocalRotation = Quaternion.Normalize(takeR * startRotation);
    }
}
