using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.UI;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Squads;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// Moves the battle camera inside the limits of the map and side: a one-finger drag pans (the map
/// follows the finger), a pinch zooms by height. On the desktop the middle button, WASD or the arrow
/// keys and (a setting) the window's edge pan too, the wheel zooms smoothly toward the point under the
/// pointer, keys turn and tilt the view a little either way of the map's framing and bring back the
/// start framing. Runs after every other per-frame update.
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

    public bool IsFrozen;
    public int LimitZmin = -75, LimitZmax = 75;
    public int LimitXmin = -60, LimitXmax = 110;
    public int LimitYmin = 20, LimitYmax = 40;
    public FingerFilter Use = FingerFilter.Default;
    public float Sensitivity = 1f;
    public float Damping = -1f;
    public float Inertia;
    public Vector3 RemainingDelta;

    /// <summary>The view turns at most this far either way of the framing's heading: the armies keep their sides of the screen.</summary>
    public const float MaxYaw = 45f;
    /// <summary>The tilt may go this much flatter or steeper than the framing's, and never past the bounds below.</summary>
    public const float MinTiltOffset = -12f, MaxTiltOffset = 15f;
    public const float MinTilt = 25f, MaxTilt = 80f;
    public const float TurnDegreesPerSecond = 90f, TiltDegreesPerSecond = 40f;
    /// <summary>The pointer this near the window's edge pans there (with the setting on).</summary>
    public const float EdgePixels = 6f;
    /// <summary>How fast the wheel's zoom closes on its height (per second, exponential).</summary>
    public const float ZoomRate = 12f;

    private readonly List<Finger> fingers = new();
    private float yawOffset, tiltOffset;
    private Vector3? home;
    private float? zoomTarget;
    private Vector2 zoomAnchor;

    /// <summary>The view's turn from the framing's heading, degrees (clockwise from above).</summary>
    public float YawOffset => yawOffset;

    /// <summary>The view's tilt over the framing's, degrees (positive: steeper).</summary>
    public float TiltOffset => tiltOffset;

    /// <summary>The framing's heading (degrees about Y), or null before the map placed the camera.</summary>
    public float? FramedYaw => framedAngles?.Y;

    /// <summary>The map's ground, the minimap's outline; null before the map gave it.</summary>
    public (Vector2 Min, Vector2 Max)? Ground => hasGround ? (groundMin, groundMax) : null;

    private Camera? camera;
    private Vector3? framedAngles;
    private Vector2 groundMin, groundMax;
    private bool hasGround;

    /// <summary>
    /// The map's ground (centre and size on X and Z): the camera is kept where its view stays on it,
    /// so no pan or zoom shows the black beyond the map's edge.
    /// </summary>
    public void SetGround(Vector2 centre, Vector2 size)
    {
        if (!float.IsFinite(centre.X + centre.Y + size.X + size.Y) || size.X <= 0 || size.Y <= 0) return;
        groundMin = centre - size / 2;
        groundMax = centre + size / 2;
        hasGround = true;
        var p = Transform.Position;
        var (x, z) = OnGround(p.X, p.Z);
        Transform.Position = new Vector3(x, p.Y, z);
    }

    protected override void Start() => EventManager.Of(World).BattleTimerToBattleSwitch.Subscribe(this, FrameOwnArmy);

    /// <summary>The screen's part left open by the plan's interface (pixels, Y up): above the army panel, under the timer and the squad count.</summary>
    public static Rect PlanOpenView(Vector2 size) => new(0.02f * size.X, 0.27f * size.Y, 0.96f * size.X, 0.62f * size.Y);

    /// <summary>Where "To battle!" covers the open view at the right (pixels, Y up).</summary>
    public static Rect PlanReadyButton(Vector2 size) => new(0.84f * size.X, 0.24f * size.Y, 0.16f * size.X, 0.12f * size.Y);

    /// <summary>
    /// Places the camera (at the framing's tilt for each height) so the placement area, centred at
    /// <paramref name="centre"/> and <paramref name="footprint"/> metres on X and Z, lies in the open
    /// view of the plan: the lowest height where it fits, else the one where least of it is covered.
    /// </summary>
    public void FrameArea(Vector3 centre, Vector2 footprint)
    {
        camera ??= GetComponent<Camera>();
        if (camera is null || !float.IsFinite(centre.X + centre.Z + footprint.X + footprint.Y)) return;
        var open = PlanOpenView(camera.PixelSize);
        var ready = PlanReadyButton(camera.PixelSize);
        var h = footprint / 2;
        Span<Vector3> corners = [centre + new Vector3(-h.X, 0, -h.Y), centre + new Vector3(h.X, 0, -h.Y), centre + new Vector3(-h.X, 0, h.Y), centre + new Vector3(h.X, 0, h.Y)];
        var best = Transform.Position;
        float bestScore = float.PositiveInfinity;
        for (float y = LimitYmin; y <= PlanMaxHeight + 1e-3f; y += 0.5f)
        {
            var p = CentredOn(centre, open.Center, y);
            float score = 0;
            foreach (var c in corners)
            {
                var sp = camera.WorldToScreenPoint(c);
                if (sp.Z <= 0) { score += 1e6f; continue; }
                score += MathF.Max(0, open.X - sp.X) + MathF.Max(0, sp.X - open.XMax) + MathF.Max(0, open.Y - sp.Y) + MathF.Max(0, sp.Y - open.YMax);
                if (ready.Contains(new Vector2(sp.X, sp.Y))) score += MathF.Min(sp.X - ready.X, ready.YMax - sp.Y);
            }
            if (score < bestScore - 1e-3f)
            {
                bestScore = score;
                best = p;
            }
        }
        Transform.Position = best;
        ApplyTilt(best.Y);
        RemainingDelta = Vector3.Zero;
        // The player may zoom out as far as the plan's opening view.
        if (best.Y > LimitYmax) LimitYmax = (int)MathF.Ceiling(best.Y);
        home = best;
    }

    /// <summary>The start framing again: the plan's opening view, neither turned nor tilted.</summary>
    public void ReturnHome()
    {
        if (home is not { } h) return;
        yawOffset = tiltOffset = 0;
        zoomTarget = null;
        Transform.Position = h;
        ApplyTilt(h.Y);
        RemainingDelta = Vector3.Zero;
    }

    /// <summary>
    /// Turns and tilts the view by the given degrees within the limits, about the ground point in the
    /// middle of the screen, which stays there.
    /// </summary>
    public void TurnAndTilt(float yawDegrees, float tiltDegrees)
    {
        camera ??= GetComponent<Camera>();
        if (camera is null || framedAngles is null || !float.IsFinite(yawDegrees + tiltDegrees)) return;
        var centre = camera.PixelSize / 2;
        bool seen = camera.ScreenToPlanePoint(centre, 0f, out var pivot);
        yawOffset = Math.Clamp(yawOffset + yawDegrees, -MaxYaw, MaxYaw);
        tiltOffset = Math.Clamp(tiltOffset + tiltDegrees, MinTiltOffset, MaxTiltOffset);
        ApplyTilt(Transform.Position.Y);
        if (seen) CentredOn(pivot, centre, Transform.Position.Y);
        RemainingDelta = Vector3.Zero;
    }

    /// <summary>The highest the plan's opening view goes to get the placement area in view.</summary>
    public const float PlanMaxHeight = 50f;

    /// <summary>
    /// As the battle begins, a view that misses some of the player's own squads is moved, at its
    /// height, to be centred on them: the opening view of the battle shows the player's army.
    /// </summary>
    public void FrameOwnArmy()
    {
        camera ??= GetComponent<Camera>();
        if (camera is null || !camera.Enabled) return;
        var size = camera.PixelSize;
        var sum = Vector3.Zero;
        int count = 0;
        bool allSeen = true;
        foreach (var squad in World.FindObjectsOfType<Korvas.Game.Squads.MultiplayerSquadHolder>())
        {
            if (squad.IsDestroyed || !squad.HasControl || squad.AISquad) continue;
            var p = squad.Transform.Position;
            sum += p;
            count++;
            var sp = camera.WorldToScreenPoint(p);
            if (sp.Z <= 0 || sp.X < 0 || sp.X > size.X || sp.Y < 0 || sp.Y > size.Y) allSeen = false;
        }
        if (count == 0 || allSeen) return;
        Transform.Position = CentredOn(sum / count, size / 2, Transform.Position.Y);
        RemainingDelta = Vector3.Zero;
    }

    // The camera at height y (and its tilt there) moved so the ground point lies under the screen
    // point, then held in the limits and on the ground; left there.
    private Vector3 CentredOn(Vector3 ground, Vector2 screen, float y)
    {
        Transform.Position = Transform.Position with { Y = y };
        ApplyTilt(y);
        if (camera!.ScreenToPlanePoint(screen, 0f, out var seen))
            Transform.Position += new Vector3(ground.X - seen.X, 0, ground.Z - seen.Z);
        var p = Transform.Position;
        var (x, z) = OnGround(Math.Clamp(p.X, LimitXmin, LimitXmax), Math.Clamp(p.Z, LimitZmin, LimitZmax));
        Transform.Position = new Vector3(x, y, z);
        return Transform.Position;
    }

    /// <summary>Moves the camera, at its height, so the ground point is in the middle of the view (a control group, the minimap).</summary>
    public void LookAt(Vector3 ground)
    {
        camera ??= GetComponent<Camera>();
        if (camera is null || !float.IsFinite(ground.X + ground.Z)) return;
        CentredOn(ground, camera.PixelSize / 2, Transform.Position.Y);
        RemainingDelta = Vector3.Zero;
    }

    public void FreezeCamera() => IsFrozen = true;

    public void UnfreezeCamera() => IsFrozen = false;

    public void SetLimits(int limitZmin, int limitZmax, int limitXmin, int limitXmax, int? limitYmin)
    {
        this.LimitZmin = limitZmin;
        this.LimitZmax = limitZmax;
        this.LimitXmin = limitXmin;
        this.LimitXmax = limitXmax;
        if (limitYmin is int y) this.LimitYmin = y;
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
        float framed = a.X > LowTilt && a.X < 90f ? Math.Clamp(a.X + tiltOffset, MathF.Min(MinTilt, a.X), MathF.Max(MaxTilt, a.X)) : a.X;
        float tilt = TiltAt(height, framed);
        var angles = Transform.EulerAngles;
        if (MathF.Abs(MathUtil.DeltaAngle(angles.X, tilt)) > 1e-3f || MathF.Abs(MathUtil.DeltaAngle(angles.Y, a.Y + yawOffset)) > 1e-3f)
            Transform.EulerAngles = a with { X = tilt, Y = a.Y + yawOffset };
    }

    protected override void LateUpdate()
    {
        if (IsFrozen || MainGameManager.CurrentPlayState == MainGameManager.PlayState.END) return;
        var input = World.GetSystem<InputSystem>();
        camera ??= GetComponent<Camera>();
        if (input is null || camera is null) return;
        input.GetFingers(Use, fingers);
        // The right button's twist pair is a turn of the squad, never a pan or a zoom.
        if (fingers.Count > 0 && fingers[0].Source == FingerSource.MouseTwist) fingers.Clear();
        float dt = World.Time.DeltaTime;
        float turn = Pressed(input, Bound(BattleAction.CameraRotateRight), Key.None) - Pressed(input, Bound(BattleAction.CameraRotateLeft), Key.None);
        // Up raises the view toward the horizon (flatter), down looks more steeply down.
        float tilt = Pressed(input, Bound(BattleAction.CameraTiltDown), Key.None) - Pressed(input, Bound(BattleAction.CameraTiltUp), Key.None);
        if (turn != 0 || tilt != 0) TurnAndTilt(turn * TurnDegreesPerSecond * dt, tilt * TiltDegreesPerSecond * dt);
        if (input.WasKeyPressed(Bound(BattleAction.CameraHome))) ReturnHome();
        if (input.WheelDelta != 0 && input.HasPointer && !input.PointerOverInterface) Wheel(input.WheelDelta, input.PointerPosition, input.Settings.WheelPinchStep);
        ZoomStep(dt);
        var delta = Gesture.PlaneDelta(fingers, camera) + DesktopPan(input, camera);
        Move(delta, input.GetPinchScale(fingers, includeWheel: false), fingers.Count > 0, dt);
    }

    /// <summary>Wheel notches at a screen point: the height the zoom heads for (as a pinch of that many notches would give), toward that point.</summary>
    public void Wheel(float notches, Vector2 screen, float step)
    {
        if (!float.IsFinite(notches + screen.X + screen.Y + step)) return;
        float pinch = MathF.Pow(1f + step, notches);
        float from = zoomTarget ?? Transform.Position.Y;
        zoomTarget = Math.Clamp((2f - pinch) * from, LimitYmin, LimitYmax);
        zoomAnchor = screen;
    }

    /// <summary>The height the wheel's zoom is heading for, or null when it is there.</summary>
    public float? ZoomTarget => zoomTarget;

    // One step of the wheel's zoom: the height closes on its target, the ground under the pointer stays under it.
    private void ZoomStep(float deltaTime)
    {
        if (zoomTarget is not { } target || camera is null) return;
        var p = Transform.Position;
        float f = Math.Clamp(1f - MathF.Exp(-ZoomRate * deltaTime), 0f, 1f);
        float y = MathF.Abs(target - p.Y) < 0.02f ? target : p.Y + (target - p.Y) * f;
        if (y == target) zoomTarget = null;
        bool anchored = camera.ScreenToPlanePoint(zoomAnchor, 0f, out var before);
        Transform.Position = p with { Y = y };
        ApplyTilt(y);
        if (anchored && camera.ScreenToPlanePoint(zoomAnchor, 0f, out var after))
            Transform.Position += new Vector3(before.X - after.X, 0, before.Z - after.Z);
        var q = Transform.Position;
        var (x, z) = OnGround(Math.Clamp(q.X, LimitXmin, LimitXmax), Math.Clamp(q.Z, LimitZmin, LimitZmax));
        Transform.Position = new Vector3(x, y, z);
    }

    /// <summary>
    /// One step of the motion: the pan by the opposite of a world delta, the zoom by a pinch scale,
    /// both clamped to the limits, then the damped follow.
    /// </summary>
    public void Move(Vector3 worldDelta, float pinch, bool fingerDown, float deltaTime)
    {
        var start = Transform.Position;
        float x = Axis(start.X, start.X - worldDelta.X * Sensitivity, LimitXmin, LimitXmax, ref RemainingDelta.X);
        float z = Axis(start.Z, start.Z - worldDelta.Z * Sensitivity, LimitZmin, LimitZmax, ref RemainingDelta.Z);

        float y = start.Y;
        float candidate = pinch != 1f && float.IsFinite(pinch) ? (2f - pinch) * start.Y : start.Y;
        if (candidate >= LimitYmin && candidate <= LimitYmax) y = candidate;
        else
        {
            y = candidate < LimitYmin ? LimitYmin : LimitYmax;
            if (start.Y <= LimitYmin || start.Y >= LimitYmax) RemainingDelta.Y = 0;
        }

        // The tilt follows the height; the ground the view then covers bounds the pan.
        ApplyTilt(y);
        (x, z) = OnGround(x, z, ref RemainingDelta);
        var moved = new Vector3(x, y, z) - start;
        RemainingDelta += moved;
        float f = Damping < 0 ? 1f : Math.Clamp(1f - MathF.Exp(-Damping * deltaTime), 0f, 1f);
        var applied = RemainingDelta * f;
        RemainingDelta -= applied;
        if (!fingerDown && Inertia > 0 && Damping > 0) RemainingDelta += applied * Math.Clamp(Inertia, 0f, 1f);
        Transform.Position = start + applied;
        ApplyTilt(Transform.Position.Y);
    }

    private (float X, float Z) OnGround(float x, float z)
    {
        var ignored = Vector3.Zero;
        return OnGround(x, z, ref ignored);
    }

    /// <summary>
    /// The camera position nearest (x, z) at the present height and tilt whose view stays on the
    /// ground: the screen's lower corners and the ends of its middle row, and its upper corners where
    /// their ground is near enough to keep in too. A view wider than the ground is centred on it.
    /// </summary>
    private (float X, float Z) OnGround(float x, float z, ref Vector3 remaining)
    {
        camera ??= GetComponent<Camera>();
        if (!hasGround || camera is null) return (x, z);
        var size = camera.PixelSize;
        Span<Vector2> near = [new(0, 0), new(size.X, 0), new(0, size.Y / 2), new(size.X, size.Y / 2)];
        Span<Vector2> far = [new(0, size.Y), new(size.X, size.Y)];
        float height = Transform.Position.Y;
        var (nearMin, nearMax, nearAny) = Reach(near, height, float.PositiveInfinity);
        var (farMin, farMax, farAny) = Reach(far, height, FarReach);
        var allMin = farAny ? Vector2.Min(nearMin, farMin) : nearMin;
        var allMax = farAny ? Vector2.Max(nearMax, farMax) : nearMax;
        if (!nearAny) return (x, z);
        float nx = Fit(x, groundMin.X - allMin.X, groundMax.X - allMax.X, groundMin.X - nearMin.X, groundMax.X - nearMax.X);
        float nz = Fit(z, groundMin.Y - allMin.Y, groundMax.Y - allMax.Y, groundMin.Y - nearMin.Y, groundMax.Y - nearMax.Y);
        if (nx != x) remaining.X = 0;
        if (nz != z) remaining.Z = 0;
        return (nx, nz);
    }

    /// <summary>Ground farther than this from the camera is not held to the map (it lies near the horizon).</summary>
    public const float FarReach = 160f;

    // Where the rays through the screen points meet the ground, relative to the camera.
    private (Vector2 Min, Vector2 Max, bool Any) Reach(ReadOnlySpan<Vector2> points, float height, float reach)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        bool any = false;
        foreach (var p in points)
        {
            var d = camera!.ScreenPointToRay(p).Direction;
            if (d.Y > -1e-3f) continue;
            float t = height / -d.Y;
            var hit = new Vector2(d.X * t, d.Z * t);
            if (hit.Length() > reach) return (min, max, false);
            min = Vector2.Min(min, hit);
            max = Vector2.Max(max, hit);
            any = true;
        }
        return (min, max, any);
    }

    // Inside [lo, hi] if that holds anything, else the near points' range, else the middle of it.
    private static float Fit(float v, float lo, float hi, float nearLo, float nearHi)
    {
        if (lo > hi) (lo, hi) = (nearLo, nearHi);
        if (lo > hi) return (lo + hi) / 2;
        return Math.Clamp(v, lo, hi);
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
        if (World.Singletons.Get<GameSettingsStore>()?.Current.EdgeScroll == true && input.HasPointer && !input.IsButtonDown(PointerButton.Left))
        {
            // Screen points run up from the bottom.
            var at = input.PointerPosition;
            var size = cam.PixelSize;
            if (at.X <= EdgePixels) right -= 1;
            else if (at.X >= size.X - 1 - EdgePixels) right += 1;
            if (at.Y <= EdgePixels) ahead -= 1;
            else if (at.Y >= size.Y - 1 - EdgePixels) ahead += 1;
            right = Math.Clamp(right, -1, 1);
            ahead = Math.Clamp(ahead, -1, 1);
        }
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
