using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// Draws the ground (tiles of slightly varied grass so distance reads) and the box obstacles, lit
/// by the same sun as the figures. The field does not change during a battle, so its light is
/// baked into the vertex colours once: the ground is a few square pieces, drawn when in view, and
/// the obstacles one more mesh.
/// </summary>
public sealed class FieldRenderer : IDisposable
{
    private const float TileSize = 4f;
    // Tiles a side of one piece of ground: the pieces out of view are not drawn at all.
    private const int ChunkTiles = 16;

    // Its light is in the vertex colours already: no texture, nothing interpolated per pixel.
    private const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly List<(Mesh Mesh, Vector3 Centre, float Radius)> pieces = new();
    private readonly Mesh? boxMesh;
    private Material material;
    private bool disposed;

    public FieldRenderer(FieldLayout field)
    {
        Field = field;
        foreach (var (piece, centre, radius) in Ground(field))
        {
            var lit = Lit(piece);
            TriangleCount += lit.TriangleCount;
            pieces.Add((lit.Upload(), centre, radius));
        }
        var boxes = new MeshBuilder();
        foreach (var box in field.Boxes) AddBox(boxes, box);
        var litBoxes = Lit(boxes);
        TriangleCount += litBoxes.TriangleCount;
        if (litBoxes.TriangleCount > 0) boxMesh = litBoxes.Upload();
        material = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(FlatVertex, FigureShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the field shader did not compile (OpenGL 3.3 is needed)");
        material.Shader = shader;
    }

    public FieldLayout Field { get; }
    public int TriangleCount { get; }

    /// <summary>Pieces of ground drawn in the last <see cref="Draw"/>.</summary>
    public int PiecesDrawn { get; private set; }

    public int Pieces => pieces.Count;

    /// <summary>
    /// Draws the field first of all, the pieces of ground in <paramref name="view"/> (the field
    /// placed at <paramref name="offset"/>); call between BeginMode3D and EndMode3D.
    /// </summary>
    public void Draw(in ViewFrustum view = default, Vector3 offset = default)
    {
        // Everything else stands on the ground, so it needs no depth: the rasterizer fills the
        // screen's largest surface without reading or writing the depth buffer.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        int drawn = 0;
        foreach (var (mesh, centre, radius) in pieces)
        {
            if (!view.Contains(centre + offset, radius)) continue;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            drawn++;
        }
        PiecesDrawn = drawn;
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        if (boxMesh is { } boxes) Raylib.DrawMesh(boxes, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var piece in pieces) Raylib.UnloadMesh(piece.Mesh);
        if (boxMesh is { } boxes) Raylib.UnloadMesh(boxes);
        Raylib.UnloadMaterial(material);
    }

    private static MeshBuilder Lit(MeshBuilder builder)
    {
        var lit = new MeshBuilder();
        for (int t = 0; t < builder.TriangleCount; t++)
        {
            var c = builder.Colours[t * 3];
            float light = 0.42f + 0.58f * MathF.Max(0, Vector3.Dot(builder.Normals[t * 3], -FigureShader.LightDirection));
            var shaded = new Color((byte)(c.R * light), (byte)(c.G * light), (byte)(c.B * light), (byte)255);
            lit.Triangle(builder.Positions[t * 3], builder.Positions[t * 3 + 1], builder.Positions[t * 3 + 2], shaded);
        }
        return lit;
    }

    // The ground in square pieces of tiles, each with the sphere around it.
    private static IEnumerable<(MeshBuilder Piece, Vector3 Centre, float Radius)> Ground(FieldLayout field)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling(field.Width / TileSize));
        int nz = Math.Max(1, (int)MathF.Ceiling(field.Depth / TileSize));
        float dx = field.Width / nx, dz = field.Depth / nz;
        for (int ci = 0; ci < nx; ci += ChunkTiles)
            for (int cj = 0; cj < nz; cj += ChunkTiles)
            {
                var piece = new MeshBuilder();
                int ei = Math.Min(nx, ci + ChunkTiles), ej = Math.Min(nz, cj + ChunkTiles);
                AddTiles(piece, field, ci, ei, cj, ej, dx, dz);
                var low = new Vector3(-field.Width / 2 + ci * dx, 0, -field.Depth / 2 + cj * dz);
                var high = new Vector3(-field.Width / 2 + ei * dx, 0, -field.Depth / 2 + ej * dz);
                yield return (piece, (low + high) / 2, Vector3.Distance(low, high) / 2);
            }
    }

    private static void AddTiles(MeshBuilder m, FieldLayout field, int i0, int i1, int j0, int j1, float dx, float dz)
    {
        for (int i = i0; i < i1; i++)
            for (int j = j0; j < j1; j++)
            {
                // A fixed hash per tile, so the ground looks the same every frame and every run.
                uint h = (uint)(i * 73856093) ^ (uint)(j * 19349663);
                h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
                float shade = 0.95f + 0.07f * ((h & 0xFF) / 255f);
                var colour = ToColour(field.GroundColour * shade);
                float x0 = -field.Width / 2 + i * dx, z0 = -field.Depth / 2 + j * dz;
                m.Quad(new(x0, 0, z0), new(x0, 0, z0 + dz), new(x0 + dx, 0, z0 + dz), new(x0 + dx, 0, z0), colour);
            }
    }

    private static void AddBox(MeshBuilder m, in BoxObstacle box)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, box.Yaw * (MathF.PI / 180f));
        m.Box(box.Base + new Vector3(0, box.Size.Y / 2, 0), box.Size, ToColour(box.Colour), turn, bottom: false);
    }

    private static Color ToColour(Vector3 c)
    {
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One) * 255f;
        return new Color((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)255);
    }
}
