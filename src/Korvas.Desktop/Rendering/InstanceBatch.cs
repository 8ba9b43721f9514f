using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// Instance matrices of one mesh for one frame, split into standing and fading ones. Fading ones
/// are drawn after everything solid, without writing depth, so they blend over what stands behind.
/// The buffers grow to the largest frame seen and are reused.
/// </summary>
public sealed class InstanceBatch
{
    /// <summary>At or above this opacity an instance is drawn as solid.</summary>
    public const float SolidAlpha = 0.995f;

    private Matrix4x4[] solid = new Matrix4x4[64];
    private Matrix4x4[] fading = new Matrix4x4[16];

    public int SolidCount { get; private set; }
    public int FadingCount { get; private set; }
    public int Count => SolidCount + FadingCount;

    public void Clear()
    {
        SolidCount = 0;
        FadingCount = 0;
    }

    /// <summary>Adds a matrix in the window library's layout whose bottom row holds colour and opacity.</summary>
    public void Add(in Matrix4x4 instance)
    {
        if (instance.M44 >= SolidAlpha)
        {
            if (SolidCount == solid.Length) Array.Resize(ref solid, solid.Length * 2);
            solid[SolidCount++] = instance;
        }
        else
        {
            if (FadingCount == fading.Length) Array.Resize(ref fading, fading.Length * 2);
            fading[FadingCount++] = instance;
        }
    }

    public void DrawSolid(Mesh mesh, Material material)
    {
        if (SolidCount > 0) Raylib.DrawMeshInstanced(mesh, material, solid, SolidCount);
    }

    /// <summary>Call between <see cref="BeginFading"/> and <see cref="EndFading"/>, after every solid batch.</summary>
    public void DrawFading(Mesh mesh, Material material)
    {
        if (FadingCount > 0) Raylib.DrawMeshInstanced(mesh, material, fading, FadingCount);
    }

    public static void BeginFading()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
    }

    public static void EndFading()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// A System.Numerics transform in the window library's layout (its transpose), with colour and
    /// opacity in the bottom row, which a rigid transform leaves unused, for the shader to take out.
    /// </summary>
    public static Matrix4x4 Pack(in Matrix4x4 transform, Vector3 colour, float alpha)
    {
        var m = Matrix4x4.Transpose(transform);
        var c = Vector3.Clamp(colour, Vector3.Zero, Vector3.One);
        m.M41 = c.X;
        m.M42 = c.Y;
        m.M43 = c.Z;
        m.M44 = Math.Clamp(alpha, 0f, 1f);
        return m;
    }
}
