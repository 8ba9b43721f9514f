using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Match;
using Korvas.Game.Screens.Settings;

namespace Korvas.Game.Cameras;

/// <summary>
/// Moves the battle camera inside the limits of the map and side: a one-finger drag pans (the map
/// follows the finger), a pinch or the wheel zooms by height. On the desktop the middle button and
/// WASD or the arrow keys pan too. Runs after every other per-frame update.
/// </summary>
public sealed class MultiplayerCameraController : Behaviour, IBattleCameraController
{
    /// <summary>Keyboard pan speed in metres per second per metre of camera height.</summary>
    public const float KeyPanPerHeight = 1.2f;

    /// <summary>Below this height the tilt eases from the framing's toward <see cref="LowTilt"/>.</summary>
    public const float FlattenBelow = 30f;
    /// <summary>The tilt at <see cref="LowTiltHeight"/> and under: low enough to see the horizon.</summary>
    public const float LowTilt = 16f;
    public const float LowTiltHeight = 15f;

    public bool isFrozen;
    public int limitZmin = -75, limitZmax = 75;
    public int limitXmin = -60, limitXmax = 110;
    public int limitYmin = 20, limitYmax = 40;
    public FingerFilter Use = FingerFilter.Default;
    public float sensitivity = 1f;
    public float damping = -1f;
    public float inertia;
    public Vector3 remainingDelta;

    private readonly List<Finger> fingers = new();

    private Camera? camera;
    private Vector3? framedAngles;

    public void FreezeCamera() => isFrozen = true;

    public void UnfreezeCamera() => isFrozen = false;

    public void SetLimits(int limitZmin, int limitZmax, int limitXmin, int limitXmax, int? limitYmin)
    {
        this.limitZmin = limitZmin;
        this.limitZmax = limitZmax;
        this.limitXmin = limitXmin;
        this.limitXmax = limitXmax;
        if (limitYmin is int y) this.limitYmin = y;
        // The framing was just placed: its tilt is the one the camera keeps above FlattenBelow.
        framedAngles = Transform.EulerAngles;
        ApplyTilt(Transform.Position.Y);
    }

    /// <summary>
    /// The tilt (degrees down) at a height for a framing tilted <paramref name="framed"/>: the framing's
    /// from <see cref="FlattenBelow"/> up, easing to <see cref="LowTilt"/> as the camera comes down, so a
    /// low camera looks across the field to the horizon and a high one down on the armies.
    /// </summary>
    public static float TiltAt(float height, float framed)
    {
        if (framed <= LowTilt || framed >= 90f) return framed;
        float t = Math.Clamp((height - LowTiltHeight) / (FlattenBelow - LowTiltHeight), 0f, 1f);
        // Most of the turn comes near the top: at 20 m (the lowest most maps allow) the horizon is in view already.
        return LowTilt + (framed - LowTilt) * MathF.Pow(t, 2.2f);
    }

    private void ApplyTilt(float height)
    {
        if (framedAngles is not { } a) return;
        float tilt = TiltAt(height, a.X);
        if (MathF.Abs(MathUtil.DeltaAngle(Transform.EulerAngles.X, tilt)) > 1e-3f) Transform.EulerAngles = a with { X = tilt };
    }

    protected override void LateUpdate()
    {
        if (isFrozen || MainGameManager.CurrentPlayState == MainGameManager.PlayState.END) return;
        var input = World.GetSystem<InputSystem>();
        camera ??= GetComponent<Camera>();
        if (input is null || camera is null) return;
        input.GetFingers(Use, fingers);
        // The right button's twist pair is a turn of the squad, never a pan or a zoom.
        if (fingers.Count > 0 && fingers[0].Source == FingerSource.MouseTwist) fingers.Clear();
        var delta = Gesture.PlaneDelta(fingers, camera) + DesktopPan(input, camera);
        Move(delta, input.GetPinchScale(fingers), fingers.Count > 0, World.Time.DeltaTime);
    }

    /// <summary>
    /// One step of the motion: the pan by the opposite of a world delta, the zoom by a pinch scale,
    /// both clamped to the limits, then the damped follow.
    /// </summary>
    public void Move(Vector3 worldDelta, float pinch, bool fingerDown, float deltaTime)
    {
        var start = Transform.Position;
        float x = Axis(start.X, start.X - worldDelta.X * sensitivity, limitXmin, limitXmax, ref remainingDelta.X);
        float z = Axis(start.Z, start.Z - worldDelta.Z * sensitivity, limitZmin, limitZmax, ref remainingDelta.Z);

        float y = start.Y;
        float candidate = pinch != 1f && float.IsFinite(pinch) ? (2f - pinch) * start.Y : start.Y;
        if (candidate >= limitYmin && candidate <= limitYmax) y = candidate;
        else
        {
            y = candidate < limitYmin ? limitYmin : limitYmax;
            if (start.Y <= limitYmin || start.Y >= limitYmax) remainingDelta.Y = 0;
        }

        var moved = new Vector3(x, y, z) - start;
        remainingDelta += moved;
        float f = damping < 0 ? 1f : Math.Clamp(1f - MathF.Exp(-damping * deltaTime), 0f, 1f);
        var applied = remainingDelta * f;
        remainingDelta -= applied;
        if (!fingerDown && inertia > 0 && damping > 0) remainingDelta += applied * Math.Clamp(inertia, 0f, 1f);
        Transform.Position = start + applied;
        ApplyTilt(Transform.Position.Y);
    }

    private static float Axis(float current, float candidate, int min, int max, ref float remaining)
    {
        if (candidate >= max)
        {
            if (current >= max) remaining = 0;
            return max;
        }
        if (candidate <= min)
        {
            if (current <= min) remaining = 0;
            return min;
        }
        return candidate;
    }

    // A world delta of the ground as a finger drag would give it: the map follows the pointer.
    private Vector3 DesktopPan(InputSystem input, Camera cam)
    {
        var delta = Vector3.Zero;
        if (input.IsButtonDown(PointerButton.Middle) && input.PointerDelta != Vector2.Zero && !input.PointerOverInterface
            && cam.ScreenToPlanePoint(input.PointerPosition, 0f, out var now)
            && cam.ScreenToPlanePoint(input.PointerPosition - input.PointerDelta, 0f, out var last))
            delta += now - last;

        float right = Pressed(input, Bound(BattleAction.CameraRight), Key.Right) - Pressed(input, Bound(BattleAction.CameraLeft), Key.Left);
        float ahead = Pressed(input, Bound(BattleAction.CameraForward), Key.Up) - Pressed(input, Bound(BattleAction.CameraBack), Key.Down);
        if (right == 0 && ahead == 0) return delta;
        var forward = Transform.Forward;
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        var side = new Vector3(forward.Z, 0, -forward.X);
        float step = KeyPanPerHeight * MathF.Max(1f, Transform.Position.Y) * World.Time.DeltaTime;
        // The camera moves against the delta, as it does after a finger.
        return delta - (forward * ahead + side * right) * step;
    }

    // The player's key bindings (the settings), or the default keys.
    private Key Bound(BattleAction action) => GameSettingsStore.BoundKey(World, action);

    private static float Pressed(InputSystem input, Key a, Key b) => input.IsKeyDown(a) || input.IsKeyDown(b) ? 1f : 0f;
}
