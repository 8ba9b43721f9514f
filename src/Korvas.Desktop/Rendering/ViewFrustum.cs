using System.Numerics;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The six planes of what a camera sees, taken from its view-projection matrix (System.Numerics
/// order, depth 0..1), so figures wholly outside can be skipped before they reach the GPU.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Plane left, right, bottom, top, near, far;

    public ViewFrustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Make(c4 + c1);
        right = Make(c4 - c1);
        bottom = Make(c4 + c2);
        top = Make(c4 - c2);
        near = Make(c3);
        far = Make(c4 - c3);
    }

    public static ViewFrustum Of(in BattleCamera camera, float aspect) => new(camera.View() * camera.Projection(aspect));

    /// <summary>False only when the sphere lies wholly outside; a default frustum holds everything.</summary>
    public bool Contains(Vector3 centre, float radius)
    {
        if (left.Normal == Vector3.Zero) return true;
        return Side(left, centre) >= -radius && Side(right, centre) >= -radius
            && Side(bottom, centre) >= -radius && Side(top, centre) >= -radius
            && Side(near, centre) >= -radius && Side(far, centre) >= -radius;
    }

    private static float Side(in Plane p, Vector3 point) => Vector3.Dot(p.Normal, point) + p.D;

    private static Plane Make(Vector4 v)
    {
        float length = new Vector3(v.X, v.Y, v.Z).Length();
        return length > 0 ? new Plane(v.X / length, v.Y / length, v.Z / length, v.W / length) : new Plane(Vector3.UnitY, float.MaxValue);
    }
}
