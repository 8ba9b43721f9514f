using System.Numerics;

namespace Korvas.Engine.Input;

/// <summary>Pure measures of a set of fingers between the last frame and this one.</summary>
public static class Gesture
{
    public static Vector2 ScreenCenter(IReadOnlyList<Finger> fingers)
    {
        if (fingers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        for (int i = 0; i < fingers.Count; i++) sum += fingers[i].ScreenPosition;
        return sum / fingers.Count;
    }

    public static Vector2 LastScreenCenter(IReadOnlyList<Finger> fingers)
    {
        if (fingers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        for (int i = 0; i < fingers.Count; i++) sum += fingers[i].LastScreenPosition;
        return sum / fingers.Count;
    }

    /// <summary>Movement of the fingers' centre since the last frame.</summary>
    public static Vector2 ScreenDelta(IReadOnlyList<Finger> fingers) => ScreenCenter(fingers) - LastScreenCenter(fingers);

    /// <summary>
    /// How far the fingers' centre moved since the last frame on a horizontal plane of the world
    /// (a pan of the battle map); zero when either position misses the plane.
    /// </summary>
    public static Vector3 PlaneDelta(IReadOnlyList<Finger> fingers, Camera camera, float planeHeight = 0f)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (fingers.Count == 0) return Vector3.Zero;
        var now = ScreenCenter(fingers);
        var last = LastScreenCenter(fingers);
        if (now == last) return Vector3.Zero;
        if (!camera.ScreenToPlanePoint(now, planeHeight, out var a) || !camera.ScreenToPlanePoint(last, planeHeight, out var b)) return Vector3.Zero;
        return a - b;
    }

    /// <summary>Current spread of the fingers over the last one; exactly 1 with fewer than two fingers.</summary>
    public static float PinchScale(IReadOnlyList<Finger> fingers)
    {
        if (fingers.Count < 2) return 1f;
        var c = ScreenCenter(fingers);
        var lc = LastScreenCenter(fingers);
        float now = 0, last = 0;
        for (int i = 0; i < fingers.Count; i++)
        {
            now += Vector2.Distance(fingers[i].ScreenPosition, c);
            last += Vector2.Distance(fingers[i].LastScreenPosition, lc);
        }
        if (last <= 1e-6f || now <= 1e-6f) return 1f;
        return now / last;
    }

    /// <summary>
    /// Turn of the fingers about their centre since the last frame, in degrees, positive when
    /// they turn clockwise as the player sees the screen; 0 with fewer than two fingers.
    /// </summary>
    public static float TwistDegrees(IReadOnlyList<Finger> fingers)
    {
        if (fingers.Count < 2) return 0f;
        var c = ScreenCenter(fingers);
        var lc = LastScreenCenter(fingers);
        float sum = 0;
        int n = 0;
        for (int i = 0; i < fingers.Count; i++)
        {
            var a = fingers[i].LastScreenPosition - lc;
            var b = fingers[i].ScreenPosition - c;
            if (a.LengthSquared() < 1e-6f || b.LengthSquared() < 1e-6f) continue;
            sum += MathUtil.DeltaAngle(ClockwiseAngle(a), ClockwiseAngle(b));
            n++;
        }
        return n == 0 ? 0f : sum / n;
    }

    // Screen Y points up, so atan2(x, y) grows clockwise from the top of the screen.
    private static float ClockwiseAngle(Vector2 v) => MathF.Atan2(v.X, v.Y) * MathUtil.Rad2Deg;
}
