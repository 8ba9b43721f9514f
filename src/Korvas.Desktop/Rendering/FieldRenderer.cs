using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// Draws the ground (tiles of slightly varied grass so distance reads) and the box obstacles, lit
/// by the same sun as the figures. The field does not change during a battle, so its light is
/// baked into the vertex colours once: the ground is one mesh and the obstacles another.
/// </summary>
public sealed class FieldRenderer : IDisposable
{
    private const float TileSize = 4f;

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

    private readonly Mesh groundMesh;
    private readonly Mesh? boxMesh;
    private Material material;
    private bool disposed;

    public FieldRenderer(FieldLayout field)
    {
        Field = field;
        var ground = new MeshBuilder();
        AddGround(ground, field);
        var boxes = new MeshBuilder();
        foreach (var box in field.Boxes) AddBox(boxes, box);
        var litGround = Lit(ground);
        var litBoxes = Lit(boxes);
        TriangleCount = litGround.TriangleCount + litBoxes.TriangleCount;
        groundMesh = litGround.Upload();
        if (litBoxes.TriangleCount > 0) boxMesh = litBoxes.Upload();
        material = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(FlatVertex, FigureShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the field shader did not compile (OpenGL 3.3 is needed)");
        material.Shader = shader;
    }

    public FieldLayout Field { get; }
    public int TriangleCount { get; }

    /// <summary>Draws the field first of all; call between BeginMode3D and EndMode3D.</summary>
    public void Draw()
    {
        // Everything else stands on the ground, so it needs no depth: the rasterizer fills the
        // screen's largest surface without reading or writing the depth buffer.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(groundMesh, material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        if (boxMesh is { } boxes) Raylib.DrawMesh(boxes, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadMesh(groundMesh);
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

    private static void AddGround(MeshBuilder m, FieldLayout field)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling(field.Width / TileSize));
        int nz = Math.Max(1, (int)MathF.Ceiling(field.Depth / TileSize));
        float dx = field.Width / nx, dz = field.Depth / nz;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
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
