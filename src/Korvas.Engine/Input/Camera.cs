using System.Numerics;
using Korvas.Engine.Physics;

namespace Korvas.Engine.Input;

/// <summary>
/// A view into the world from its object's transform, looking along +Z with +Y up, over the
/// whole screen of the world's platform. Converts between screen pixels (origin bottom left,
/// Y up) and world points; the desktop draws through the same numbers.
/// </summary>
public sealed class Camera : Behaviour
{
    private float fieldOfView = 60f;
    private float orthographicSize = 5f;
    private float nearClip = 0.3f;
    private float farClip = 1000f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : throw new ArgumentOutOfRangeException(nameof(value), value, "field of view must be finite");
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "orthographic size must be positive");
    }

    public float NearClip
    {
        get => nearClip;
        set => nearClip = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "near clip must be positive");
    }

    public float FarClip
    {
        get => farClip;
        set => farClip = float.IsFinite(value) && value > nearClip ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "far clip must lie beyond the near clip");
    }

    /// <summary>Screen size in pixels, never below 1 (a minimised window reports 0).</summary>
    public Vector2 PixelSize
    {
        get
        {
            var s = World.Platform.Screen;
            return new Vector2(Math.Max(1, s.Width), Math.Max(1, s.Height));
        }
    }

    public float Aspect => PixelSize.X / PixelSize.Y;

    /// <summary>The ray from the camera through a screen point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (nx, ny) = Normalised(screen);
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        if (Orthographic)
        {
            var local = new Vector3(nx * orthographicSize * Aspect, ny * orthographicSize, nearClip);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dir = new Vector3(nx * t * Aspect, ny * t, 1f);
        return new Ray(pos + Vector3.Transform(dir * nearClip, rot), Vector3.Transform(dir, rot));
    }

    /// <summary>
    /// Screen pixels of a world point; Z is its depth in front of the camera along the view
    /// direction (negative behind it, where X and Y are meaningless).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var size = PixelSize;
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (orthographicSize * Aspect);
            ny = local.Y / orthographicSize;
        }
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * t * Aspect);
            ny = local.Y / (z * t);
        }
        return new Vector3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, local.Z);
    }

    /// <summary>The world point under a screen point at the given depth in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth)
    {
        var (nx, ny) = Normalised(screen);
        Vector3 local;
        if (Orthographic)
            local = new Vector3(nx * orthographicSize * Aspect, ny * orthographicSize, depth);
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
            local = new Vector3(nx * t * Aspect * depth, ny * t * depth, depth);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Where the ray through a screen point meets the horizontal plane at the given height, if in front.</summary>
    public bool ScreenToPlanePoint(Vector2 screen, float planeHeight, out Vector3 point)
    {
        var ray = ScreenPointToRay(screen);
        point = default;
        if (!ray.IsValid || MathF.Abs(ray.Direction.Y) < 1e-6f) return false;
        float d = (planeHeight - ray.Origin.Y) / ray.Direction.Y;
        if (d < 0 || !float.IsFinite(d)) return false;
        point = ray.GetPoint(d);
        return true;
    }

    // Screen pixels to -1..1 across the view; non-finite input lands on the centre.
    private (float X, float Y) Normalised(Vector2 screen)
    {
        var size = PixelSize;
        float x = float.IsFinite(screen.X) ? screen.X : size.X * 0.5f;
        float y = float.IsFinite(screen.Y) ? screen.Y : size.Y * 0.5f;
        return (x / size.X * 2f - 1f, y / size.Y * 2f - 1f);
    }
}
