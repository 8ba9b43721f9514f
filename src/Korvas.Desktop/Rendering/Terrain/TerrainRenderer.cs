using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering.Terrain;

/// <summary>
/// Draws a map's land and scenery: the flat field in smooth-shaded pieces (with a grass texture at
/// the high quality), the land around it rising into hills or mountains or down to the sea, and the
/// scenery and trees. The land does not change in a battle, so its light and haze are baked into
/// the colours once and only the pieces in view are drawn.
/// </summary>
public sealed class TerrainRenderer : IDisposable
{
    private const int PieceCells = 16;
    private const float TextureMetres = 4.5f;

    private const string SmoothVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string SmoothFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // The grass texture's mean is a half, so doubled it keeps the baked colour on average.
    private const string GrassFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor.rgb * (texture(texture0, fragTexCoord).r * 2.0), 1.0); }
        """;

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

    private readonly List<(Mesh Mesh, Vector3 Centre, float Radius)> field = new();
    private readonly List<(Mesh Mesh, Vector3 Centre, float Radius)> land = new();
    private readonly Mesh? scenery;
    private readonly int[] landOrder;
    private readonly float[] landDistance;
    private Material fieldMaterial, landMaterial, sceneryMaterial;
    private Texture2D grass;
    private bool disposed;

    public TerrainRenderer(TerrainShape shape, IReadOnlyList<SceneryPiece> pieces, TerrainQualityPlan plan)
    {
        Shape = shape;
        Plan = plan;
        BuildField(shape, plan.FieldStep);
        BuildLand(shape, plan.RingStep);
        if (shape.HasSea) BuildSea(shape);
        landOrder = new int[land.Count];
        landDistance = new float[land.Count];
        var m = new MeshBuilder();
        foreach (var p in pieces) SceneryBuilder.Add(m, p, shape.Style);
        AddTrees(m, shape, plan.Trees);
        var lit = Lit(m, shape);
        SceneryTriangles = lit.TriangleCount;
        if (lit.TriangleCount > 0) scenery = lit.Upload();

        var smooth = Raylib.LoadShaderFromMemory(SmoothVertex, SmoothFragment);
        var flat = Raylib.LoadShaderFromMemory(FlatVertex, FigureShader.Fragment);
        if (!Raylib.IsShaderValid(smooth) || !Raylib.IsShaderValid(flat)) throw new InvalidOperationException("the land's shaders did not compile (OpenGL 3.3 is needed)");
        landMaterial = Raylib.LoadMaterialDefault();
        landMaterial.Shader = smooth;
        sceneryMaterial = Raylib.LoadMaterialDefault();
        sceneryMaterial.Shader = flat;
        fieldMaterial = Raylib.LoadMaterialDefault();
        if (plan.GrassTexture)
        {
            var textured = Raylib.LoadShaderFromMemory(SmoothVertex, GrassFragment);
            if (!Raylib.IsShaderValid(textured)) throw new InvalidOperationException("the grass shader did not compile");
            fieldMaterial.Shader = textured;
            grass = GrassTexture.Create();
            unsafe { fieldMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = grass; }
        }
        else fieldMaterial.Shader = smooth;
    }

    public TerrainShape Shape { get; }
    public TerrainQualityPlan Plan { get; }
    public int TriangleCount { get; private set; }
    public int SceneryTriangles { get; }

    /// <summary>Pieces of field and land drawn in the last <see cref="Draw"/>.</summary>
    public int PiecesDrawn { get; private set; }

    /// <summary>Beyond this distance from the eye the field's grass is too small to show its texture: those pieces are drawn without it.</summary>
    public const float TextureDistance = 70f;

    /// <summary>
    /// Draws the land first of all inside an open 3D scene, the pieces in <paramref name="view"/>
    /// only; the grass texture only on the field's pieces near <paramref name="eye"/>.
    /// </summary>
    public void Draw(in ViewFrustum view, Vector3 eye)
    {
        // Everything stands on the flat field, so it needs no depth: the largest surface of the
        // screen is filled without reading or writing the depth buffer. The land around it and the
        // scenery do need it (hills hide hills).
        Rlgl.DrawRenderBatchActive();
        // The land and scenery are opaque: blending them would only read back every pixel they cover
        // (under software GL the dearest part of filling the screen) to weigh it by nothing.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        int drawn = 0;
        foreach (var (mesh, centre, radius) in field)
        {
            if (!view.Contains(centre, radius)) continue;
            bool near = Vector3.Distance(centre, eye) - radius < TextureDistance;
            Raylib.DrawMesh(mesh, near ? fieldMaterial : landMaterial, Matrix4x4.Identity);
            drawn++;
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        // Nearest first, so a hill's pixels hide those of the hills behind it before they are shaded.
        int seen = 0;
        for (int i = 0; i < land.Count; i++)
        {
            var (_, centre, radius) = land[i];
            if (!view.Contains(centre, radius)) continue;
            landOrder[seen] = i;
            landDistance[seen++] = Vector3.DistanceSquared(centre, eye);
        }
        Array.Sort(landDistance, landOrder, 0, seen);
        for (int i = 0; i < seen; i++)
        {
            Raylib.DrawMesh(land[landOrder[i]].Mesh, landMaterial, Matrix4x4.Identity);
            drawn++;
        }
        PiecesDrawn = drawn;
        if (scenery is { } s) Raylib.DrawMesh(s, sceneryMaterial, Matrix4x4.Identity);
        Rlgl.EnableColorBlend();
    }

    private void BuildField(TerrainShape shape, float step)
    {
        var low = shape.Centre - shape.Half;
        int nx = Math.Max(1, (int)MathF.Ceiling(shape.Half.X * 2 / step)), nz = Math.Max(1, (int)MathF.Ceiling(shape.Half.Y * 2 / step));
        float dx = shape.Half.X * 2 / nx, dz = shape.Half.Y * 2 / nz;
        var xs = Enumerable.Range(0, nx + 1).Select(i => low.X + i * dx).ToArray();
        var zs = Enumerable.Range(0, nz + 1).Select(j => low.Y + j * dz).ToArray();
        AddPieces(field, shape, xs, zs, (_, _) => true);
    }

    private void BuildLand(TerrainShape shape, float step)
    {
        float reach = TerrainShape.Reach;
        int outer = Math.Max(2, (int)MathF.Ceiling(reach / step));
        float[] Axis(float centre, float half)
        {
            int inner = Math.Max(1, (int)MathF.Ceiling(half * 2 / step));
            var list = new List<float>();
            // Cells grow a little with distance from the field: far land is seen small.
            for (int i = outer; i > 0; i--) list.Add(centre - half - reach * MathF.Pow(i / (float)outer, 1.35f));
            for (int i = 0; i <= inner; i++) list.Add(centre - half + i * half * 2 / inner);
            for (int i = 1; i <= outer; i++) list.Add(centre + half + reach * MathF.Pow(i / (float)outer, 1.35f));
            return list.ToArray();
        }
        var xs = Axis(shape.Centre.X, shape.Half.X);
        var zs = Axis(shape.Centre.Y, shape.Half.Y);
        // The field's own cells are left to the field.
        AddPieces(land, shape, xs, zs, (x, z) => MathF.Abs(x - shape.Centre.X) > shape.Half.X || MathF.Abs(z - shape.Centre.Y) > shape.Half.Y);
    }

    private void AddPieces(List<(Mesh, Vector3, float)> into, TerrainShape shape, float[] xs, float[] zs, Func<float, float, bool> cellWanted)
    {
        var heights = new float[xs.Length, zs.Length];
        var colours = new Vector3[xs.Length, zs.Length];
        for (int i = 0; i < xs.Length; i++)
            for (int j = 0; j < zs.Length; j++)
            {
                heights[i, j] = shape.Height(xs[i], zs[j]);
                colours[i, j] = shape.Shaded(xs[i], zs[j]);
            }
        for (int ci = 0; ci < xs.Length - 1; ci += PieceCells)
            for (int cj = 0; cj < zs.Length - 1; cj += PieceCells)
            {
                int ei = Math.Min(xs.Length - 1, ci + PieceCells), ej = Math.Min(zs.Length - 1, cj + PieceCells);
                var g = new GridMesh();
                var index = new int[ei - ci + 1, ej - cj + 1];
                for (int i = ci; i <= ei; i++)
                    for (int j = cj; j <= ej; j++)
                        index[i - ci, j - cj] = g.Vertex(new Vector3(xs[i], heights[i, j], zs[j]), new Vector2(xs[i], zs[j]) / TextureMetres, colours[i, j]);
                var lowest = new Vector3(float.MaxValue);
                var highest = new Vector3(float.MinValue);
                for (int i = ci; i < ei; i++)
                    for (int j = cj; j < ej; j++)
                    {
                        if (!cellWanted((xs[i] + xs[i + 1]) / 2, (zs[j] + zs[j + 1]) / 2)) continue;
                        g.Quad(index[i - ci, j - cj], index[i - ci, j + 1 - cj], index[i + 1 - ci, j + 1 - cj], index[i + 1 - ci, j - cj]);
                        for (int a = 0; a < 2; a++)
                            for (int b = 0; b < 2; b++)
                            {
                                var p = new Vector3(xs[i + a], heights[i + a, j + b], zs[j + b]);
                                lowest = Vector3.Min(lowest, p);
                                highest = Vector3.Max(highest, p);
                            }
                    }
                if (g.TriangleCount == 0) continue;
                TriangleCount += g.TriangleCount;
                into.Add((g.Upload(), (lowest + highest) / 2, Vector3.Distance(lowest, highest) / 2));
            }
    }

    private void BuildSea(TerrainShape shape)
    {
        float reach = TerrainShape.Reach;
        float shore = shape.Centre.Y - shape.Half.Y;
        var xs = Enumerable.Range(0, 13).Select(i => shape.Centre.X - shape.Half.X - reach * 3 + i * (shape.Half.X + reach * 3) * 2 / 12).ToArray();
        // Out past the land's reach, so the sea meets the haze at the horizon.
        var zs = new[] { shore - reach * 3, shore - reach, shore - reach * 0.6f, shore - reach * 0.3f, shore - 60, shore - 25, shore - 8, shore };
        var g = new GridMesh();
        var index = new int[xs.Length, zs.Length];
        for (int i = 0; i < xs.Length; i++)
            for (int j = 0; j < zs.Length; j++)
            {
                float outside = MathF.Max(shape.Outside(xs[i], zs[j]), shore - zs[j]);
                float depth = ValueNoise.SmoothStep(0, 60, shore - zs[j]);
                var water = Vector3.Lerp(new Vector3(0.30f, 0.55f, 0.56f), new Vector3(0.14f, 0.33f, 0.45f), depth);
                water *= 0.95f + 0.08f * ValueNoise.At(xs[i] / 40f, zs[j] / 40f, 5);
                index[i, j] = g.Vertex(new Vector3(xs[i], TerrainShape.SeaLevel, zs[j]), Vector2.Zero, TerrainShape.Hazed(water, outside));
            }
        for (int i = 0; i < xs.Length - 1; i++)
            for (int j = 0; j < zs.Length - 1; j++)
                g.Quad(index[i, j], index[i, j + 1], index[i + 1, j + 1], index[i + 1, j]);
        TriangleCount += g.TriangleCount;
        var centre = new Vector3(shape.Centre.X, TerrainShape.SeaLevel, shore - reach * 1.5f);
        land.Add((g.Upload(), centre, MathF.Sqrt(Sq(shape.Half.X + reach * 3) + Sq(reach * 1.5f))));
    }

    // Trees stand in groves on the land around the field, never on the road, in the sea or on bare heights.
    private static void AddTrees(MeshBuilder m, TerrainShape shape, int count)
    {
        if (count <= 0) return;
        bool fir = shape.Style != TerrainStyle.Pass;
        int placed = 0;
        for (int attempt = 0; attempt < count * 30 && placed < count; attempt++)
        {
            float u = ValueNoise.Corner(attempt, 1, 404) * 0.5f + 0.5f, v = ValueNoise.Corner(attempt, 2, 404) * 0.5f + 0.5f;
            float x = shape.Centre.X + (u * 2 - 1) * (shape.Half.X + 230f);
            float z = shape.Centre.Y + (v * 2 - 1) * (shape.Half.Y + 230f);
            float outside = shape.Outside(x, z);
            if (outside < 5 || outside > 220) continue;
            if (ValueNoise.Fractal(x / 60f, z / 60f, 77, 2) < (fir ? -0.05f : 0.15f)) continue;
            if (shape.Style == TerrainStyle.Road && shape.RoadDistance(x, z) < 9) continue;
            float h = shape.Height(x, z);
            if (h < 0.1f || h > 70 || shape.Normal(x, z).Y < 0.8f) continue;
            float size = (fir ? 9f : 5f) * (0.7f + 0.6f * (ValueNoise.Corner(attempt, 3, 404) * 0.5f + 0.5f));
            SceneryBuilder.Tree(m, new Vector3(x, h - 0.3f, z), size, fir, 0.85f + 0.3f * (ValueNoise.Corner(attempt, 4, 404) * 0.5f + 0.5f));
            placed++;
        }
    }

    // Light and haze baked into each face's colour.
    private static MeshBuilder Lit(MeshBuilder builder, TerrainShape shape)
    {
        var lit = new MeshBuilder();
        for (int t = 0; t < builder.TriangleCount; t++)
        {
            var c = builder.Colours[t * 3];
            var p = builder.Positions[t * 3];
            var n = builder.Normals[t * 3];
            var rgb = new Vector3(c.R, c.G, c.B) / 255f * TerrainShape.Light(n);
            rgb = Vector3.Clamp(TerrainShape.Hazed(rgb, shape.Outside(p.X, p.Z)), Vector3.Zero, Vector3.One) * 255f;
            lit.Triangle(p, builder.Positions[t * 3 + 1], builder.Positions[t * 3 + 2], new Color((byte)rgb.X, (byte)rgb.Y, (byte)rgb.Z, (byte)255));
        }
        return lit;
    }

    private static float Sq(float v) => v * v;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var p in field) Raylib.UnloadMesh(p.Mesh);
        foreach (var p in land) Raylib.UnloadMesh(p.Mesh);
        if (scenery is { } s) Raylib.UnloadMesh(s);
        // The grass texture and its shader go with the field's material; without them the field
        // shares the land's shader, freed once with the land's material.
        Raylib.UnloadMaterial(landMaterial);
        Raylib.UnloadMaterial(sceneryMaterial);
        if (Plan.GrassTexture) Raylib.UnloadMaterial(fieldMaterial);
        else unsafe { Raylib.MemFree(fieldMaterial.Maps); }
    }
}
