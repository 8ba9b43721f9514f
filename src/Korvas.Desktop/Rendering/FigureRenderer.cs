using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// Draws rigid figures (one hand-built model per kind) instanced: one draw call per model and
/// pass. A frame allocates nothing once the batches have grown to the army's size.
/// </summary>
public sealed class FigureRenderer : IDisposable
{
    private const int Kinds = 3;

    private readonly Mesh[] meshes = new Mesh[Kinds];
    private readonly int[] triangles = new int[Kinds];
    private readonly InstanceBatch[] batches = new InstanceBatch[Kinds];
    private Material material;
    private bool disposed;

    public FigureRenderer()
    {
        for (int k = 0; k < Kinds; k++)
        {
            var model = SoldierModels.Build((FigureKind)k);
            triangles[k] = model.TriangleCount;
            meshes[k] = model.Upload();
            batches[k] = new InstanceBatch();
        }
        material = Raylib.LoadMaterialDefault();
        material.Shader = FigureShader.Load();
    }

    public int TrianglesOf(FigureKind kind) => triangles[(int)kind];

    /// <summary>Triangles of the figures in the last <see cref="Prepare"/>.</summary>
    public long LastTriangles { get; private set; }

    /// <summary>Figures left after culling in the last <see cref="Prepare"/>.</summary>
    public int LastDrawn { get; private set; }

    /// <summary>Sorts this frame's figures into the batches.</summary>
    public void Prepare(ReadOnlySpan<FigureInstance> figures) => Prepare(figures, default);

    /// <summary>Sorts this frame's figures into the batches, leaving out those the view cannot see.</summary>
    public void Prepare(ReadOnlySpan<FigureInstance> figures, in ViewFrustum view)
    {
        foreach (var b in batches) b.Clear();
        foreach (ref readonly var f in figures)
        {
            if (f.Alpha <= 0f || (uint)f.Kind >= Kinds) continue;
            if (!view.Contains(f.Position + new Vector3(0, 1, 0), f.Kind == FigureKind.Horseman ? 2f : 1.4f)) continue;
            batches[(int)f.Kind].Add(InstanceMatrix(in f));
        }
        long tris = 0;
        int drawn = 0;
        for (int k = 0; k < Kinds; k++)
        {
            tris += (long)batches[k].Count * triangles[k];
            drawn += batches[k].Count;
        }
        LastTriangles = tris;
        LastDrawn = drawn;
    }

    public bool AnyFading => batches[0].FadingCount + batches[1].FadingCount + batches[2].FadingCount > 0;

    /// <summary>Draws the standing figures; call between BeginMode3D and EndMode3D.</summary>
    public void DrawSolid()
    {
        for (int k = 0; k < Kinds; k++) batches[k].DrawSolid(meshes[k], material);
    }

    /// <summary>Draws the fading figures, inside <see cref="InstanceBatch.BeginFading"/> and its end, after all solid geometry.</summary>
    public void DrawFading()
    {
        for (int k = 0; k < Kinds; k++) batches[k].DrawFading(meshes[k], material);
    }

    /// <summary>Translation and yaw in the window library's layout, colour and opacity in the bottom row.</summary>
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
