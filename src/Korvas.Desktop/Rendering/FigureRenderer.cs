using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// Draws figures instanced, one draw call per model and pass. Standing figures go first; fading
/// ones after, without writing depth, so they blend over what stands behind them.
/// Buffers grow to the largest army seen and are reused, so a frame allocates nothing.
/// </summary>
public sealed class FigureRenderer : IDisposable
{
    private const int Kinds = 3;
    private const float OpaqueAlpha = 0.995f;

    private readonly Mesh[] meshes = new Mesh[Kinds];
    private readonly int[] triangles = new int[Kinds];
    private readonly Matrix4x4[][] solid = new Matrix4x4[Kinds][];
    private readonly Matrix4x4[][] fading = new Matrix4x4[Kinds][];
    private readonly int[] solidCount = new int[Kinds];
    private readonly int[] fadingCount = new int[Kinds];
    private Material material;
    private bool disposed;

    public FigureRenderer()
    {
        for (int k = 0; k < Kinds; k++)
        {
            var model = SoldierModels.Build((FigureKind)k);
            triangles[k] = model.TriangleCount;
            meshes[k] = model.Upload();
            solid[k] = new Matrix4x4[64];
            fading[k] = new Matrix4x4[16];
        }
        material = Raylib.LoadMaterialDefault();
        material.Shader = FigureShader.Load();
    }

    public int TrianglesOf(FigureKind kind) => triangles[(int)kind];

    /// <summary>Triangles sent in the last <see cref="Draw"/>.</summary>
    public long LastTriangles { get; private set; }

    /// <summary>Draws the figures; call between BeginMode3D and EndMode3D.</summary>
    public void Draw(ReadOnlySpan<FigureInstance> figures)
    {
        Array.Clear(solidCount);
        Array.Clear(fadingCount);
        foreach (ref readonly var f in figures)
        {
            if (f.Alpha <= 0f) continue;
            int k = (int)f.Kind;
            if ((uint)k >= Kinds) continue;
            if (f.Alpha >= OpaqueAlpha) Put(ref solid[k], ref solidCount[k], in f);
            else Put(ref fading[k], ref fadingCount[k], in f);
        }

        long tris = 0;
        for (int k = 0; k < Kinds; k++)
        {
            if (solidCount[k] == 0) continue;
            Raylib.DrawMeshInstanced(meshes[k], material, solid[k], solidCount[k]);
            tris += (long)solidCount[k] * triangles[k];
        }
        bool anyFading = false;
        for (int k = 0; k < Kinds; k++) anyFading |= fadingCount[k] > 0;
        if (anyFading)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int k = 0; k < Kinds; k++)
            {
                if (fadingCount[k] == 0) continue;
                Raylib.DrawMeshInstanced(meshes[k], material, fading[k], fadingCount[k]);
                tris += (long)fadingCount[k] * triangles[k];
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        LastTriangles = tris;
    }

    private static void Put(ref Matrix4x4[] buffer, ref int count, in FigureInstance f)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = InstanceMatrix(in f);
    }

    /// <summary>
    /// Translation and yaw in the window library's layout (the transpose of System.Numerics'),
    /// with colour and opacity in the bottom row for the shader to take out.
    /// </summary>
    public static Matrix4x4 InstanceMatrix(in FigureInstance f)
    {
        float yaw = f.Yaw * (MathF.PI / 180f);
        float s = MathF.Sin(yaw), c = MathF.Cos(yaw);
        var p = f.Position;
        var colour = Vector3.Clamp(f.Colour, Vector3.Zero, Vector3.One);
        return new Matrix4x4(
            c, 0, s, p.X,
            0, 1, 0, p.Y,
            -s, 0, c, p.Z,
            colour.X, colour.Y, colour.Z, Math.Clamp(f.Alpha, 0f, 1f));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
        // Frees our shader with the material; the library's default texture is left alone.
        Raylib.UnloadMaterial(material);
    }
}
