using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Engine.Animation;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// Draws soldiers posed by the engine's skeletons and clips, skinned on the GPU: each body is one
/// low-poly mesh whose vertices follow their bone, and each soldier's colour and placed bone
/// matrices are a row of a float texture. Soldiers are sorted by body, level of detail and pass,
/// and drawn <see cref="BatchCopies"/> to an instance of a mesh holding that many bodies, the rest
/// one to an instance: at most 36 instanced draws a frame whatever the poses. Nothing is
/// allocated once the buffers have grown to the army's size.
/// </summary>
public sealed class PosedFigureRenderer : IDisposable
{
    public const int MaxBones = 16;
    /// <summary>A figure drawn smaller than this many pixels tall takes the far body.</summary>
    public const float FarBodyPixels = 48f;
    /// <summary>A figure drawn smaller than this many pixels tall takes the tiny body.</summary>
    public const float TinyBodyPixels = 36f;

    private const int Models = 3;
    private const int Levels = 3;
    private const int Buckets = Models * Levels * 2;
    private const int RowTexels = 1 + MaxBones * SkinShader.TexelsPerBone;
    // Figures in one instance of a batch mesh: the GL driver's fixed cost per instance, paid by
    // a whole army one soldier at a time, is what a software rasterizer's vertex stage spends most on.
    public const int BatchCopies = 16;
    // Rows of the bone texture uploaded at once; larger armies go up in pages.
    private const int PageRows = 4096;
    private const float FigureHeight = 1.8f;
    private static readonly float[] Radius = [1.4f, 1.4f, 2.0f];

    private readonly Skeleton[] skeletons = [Skeleton.ForModel(SoldierModel.Swordsman), Skeleton.ForModel(SoldierModel.Archer), Skeleton.ForModel(SoldierModel.Horseman)];
    private readonly Mesh[] meshes = new Mesh[Models * Levels];
    private readonly Mesh[] batches = new Mesh[Models * Levels];
    private readonly int[] triangles = new int[Models * Levels];
    private readonly Matrix4x4[] bones = new Matrix4x4[MaxBones];
    private readonly int[] bucketStart = new int[Buckets + 1];
    private readonly int[] bucketFill = new int[Buckets];

    // What was added this frame, in the order it came.
    private byte[] addedModel = new byte[64];
    private Matrix4x4[] added = new Matrix4x4[64];
    private Vector4[] addedRows = new Vector4[64 * RowTexels];
    private int[] bucketOf = new int[64];
    private int count;

    // The same soldiers sorted into buckets, culled ones left out.
    private Matrix4x4[] drawn = new Matrix4x4[64];
    private Vector4[] drawnRows = new Vector4[64 * RowTexels];
    private bool prepared;
    private int uploadedPage = -1;

    private readonly Texture2D palette;
    private readonly int paletteBaseLocation;
    private readonly int copiesLocation;
    private Material material;
    private Material shadowMaterial;
    private readonly int shadowBaseLocation, shadowCopiesLocation;
    private readonly Mesh[] shadows = new Mesh[Models];
    private readonly Mesh[] shadowBatches = new Mesh[Models];
    private bool disposed;

    public PosedFigureRenderer()
    {
        for (int model = 0; model < Models; model++)
            for (int level = 0; level < Levels; level++)
            {
                var body = SoldierBodies.Build((SoldierModel)model, (BodyDetail)level);
                triangles[model * Levels + level] = body.TriangleCount;
                meshes[model * Levels + level] = body.Upload();
                batches[model * Levels + level] = body.Upload(BatchCopies);
            }
        material = Raylib.LoadMaterialDefault();
        material.Shader = SkinShader.Load(out paletteBaseLocation, out copiesLocation);
        unsafe
        {
            uint id = Rlgl.LoadTexture(null, RowTexels, PageRows, PixelFormat.UncompressedR32G32B32A32, 1);
            if (id == 0) throw new InvalidOperationException("the driver refused a float texture for the soldiers' bones");
            palette = new Texture2D { Id = id, Width = RowTexels, Height = PageRows, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
            // The material frees it with itself.
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = palette;
        }
        shadowMaterial = Raylib.LoadMaterialDefault();
        shadowMaterial.Shader = ShadowShader.Load(out shadowBaseLocation, out shadowCopiesLocation);
        unsafe { shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = palette; }
        for (int model = 0; model < Models; model++)
        {
            // A man's round shadow; a horse's long one.
            var radii = model == (int)SoldierModel.Horseman ? new Vector2(0.75f, 1.7f) : new Vector2(0.62f, 0.62f);
            shadows[model] = ShadowDisc(radii, 1);
            shadowBatches[model] = ShadowDisc(radii, BatchCopies);
        }
    }

    /// <summary>Triangles of one soldier's shadow: a square, made round by its shader (software GL pays by the triangle).</summary>
    public const int ShadowTriangles = 2;

    // A square whose corners carry their place on it (-1 or 1 across and along) in red and green.
    private static unsafe Mesh ShadowDisc(Vector2 radii, int copies)
    {
        var mesh = new Mesh(4 * copies, 2 * copies);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var c = mesh.ColorsAs<Color>();
        var t = mesh.TexCoordsAs<Vector2>();
        var ix = mesh.IndicesAs<ushort>();
        for (int copy = 0; copy < copies; copy++)
        {
            for (int i = 0; i < 4; i++)
            {
                int sx = (i == 1 || i == 2) ? 1 : 0, sz = i >= 2 ? 1 : 0;
                v[copy * 4 + i] = new Vector3((sx * 2 - 1) * radii.X, 0, (sz * 2 - 1) * radii.Y);
                c[copy * 4 + i] = new Color((byte)(sx * 255), (byte)(sz * 255), (byte)0, (byte)130);
                t[copy * 4 + i] = new Vector2(0, copy);
            }
            int at = copy * 6, first = copy * 4;
            ix[at] = (ushort)first; ix[at + 1] = (ushort)(first + 1); ix[at + 2] = (ushort)(first + 2);
            ix[at + 3] = (ushort)first; ix[at + 4] = (ushort)(first + 2); ix[at + 5] = (ushort)(first + 3);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Draws a soft shadow under every soldier prepared (standing or fading) but those drawn with the
    /// tiny body, blended onto the ground without writing depth; call after the ground and before the bodies.
    /// </summary>
    public void DrawShadows()
    {
        if (!prepared) PrepareForCurrentView();
        if (bucketStart[Buckets] == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int b = 0; b < Buckets; b++)
        {
            // A figure drawn with the tiny body is too small for its shadow to show: it takes none.
            if (b % Levels == Levels - 1) continue;
            int model = b / Levels % Models;
            DrawRows(b, shadows[model], shadowBatches[model], shadowMaterial, shadowBaseLocation, shadowCopiesLocation);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    private FrameProfile? profile;
    private int uploadPhase;

    /// <summary>When set, the bone uploads are timed in it.</summary>
    public FrameProfile? Profile
    {
        get => profile;
        set
        {
            profile = value;
            uploadPhase = value?.Phase("soldiers bone upload") ?? -1;
        }
    }

    /// <summary>Soldiers added since the last <see cref="Clear"/>.</summary>
    public int Instances => count;

    /// <summary>Soldiers left after culling in the last <see cref="Prepare"/>.</summary>
    public int Drawn { get; private set; }

    /// <summary>Soldiers drawn with the far body in the last <see cref="Prepare"/>.</summary>
    public int DrawnFar { get; private set; }

    /// <summary>Soldiers drawn with the tiny body in the last <see cref="Prepare"/>.</summary>
    public int DrawnTiny { get; private set; }

    /// <summary>Triangles of the soldiers drawn in the last <see cref="Prepare"/>.</summary>
    public long Triangles { get; private set; }

    public int TrianglesOf(SoldierModel model, BodyDetail detail = BodyDetail.Near) => triangles[(int)model * Levels + (int)detail];

    public void Clear()
    {
        count = 0;
        prepared = false;
    }

    /// <summary>The bones a pose for the model must have.</summary>
    public Skeleton SkeletonOf(SoldierModel model) => skeletons[(int)model];

    /// <summary>
    /// Adds one soldier: the model's skeleton in the given pose, standing at <paramref name="position"/>
    /// turned by <paramref name="yaw"/> degrees, in the army's colour (0..1) at the given opacity.
    /// </summary>
    public void Add(SoldierModel model, Pose pose, Vector3 position, float yaw, Vector3 armyColour, float alpha = 1f)
    {
        if (!(alpha > 0f) || (uint)model >= (uint)skeletons.Length) return;
        var skeleton = skeletons[(int)model];
        skeleton.ComputeModelTransforms(pose, bones);
        if (count == added.Length) Grow(ref addedModel, ref added, ref addedRows, ref bucketOf);
        var place = Matrix4x4.CreateRotationY(yaw * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(position);
        added[count] = InstanceBatch.Pack(place, armyColour, alpha);
        addedModel[count] = (byte)model;
        var rows = addedRows.AsSpan(count * RowTexels, RowTexels);
        rows[SkinShader.TintTexel] = new Vector4(added[count].M41, added[count].M42, added[count].M43, added[count].M44);
        for (int b = 0; b < skeleton.BoneCount; b++)
        {
            // The bone placed on the field, so the shader has one matrix a vertex to apply.
            var m = bones[b] * place;
            rows[1 + b * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            rows[2 + b * 3] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            rows[3 + b * 3] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        count++;
        prepared = false;
    }

    public bool AnyFading
    {
        get
        {
            if (!prepared) PrepareForCurrentView();
            return bucketStart[Buckets] > bucketStart[Buckets / 2];
        }
    }

    /// <summary>
    /// Leaves out the soldiers outside the view and sorts the rest by body and pass; those further
    /// than <paramref name="farDistance"/> from the eye take the far body, and those
    /// <see cref="FarBodyPixels"/> / <see cref="TinyBodyPixels"/> times further the tiny one.
    /// Drawing without it prepares for the camera the window library was last given.
    /// </summary>
    public void Prepare(in ViewFrustum view, Vector3 eye, float farDistance)
    {
        Array.Clear(bucketFill);
        float far2 = farDistance * farDistance;
        float tinyDistance = farDistance * (FarBodyPixels / TinyBodyPixels);
        float tiny2 = tinyDistance * tinyDistance;
        for (int i = 0; i < count; i++)
        {
            ref readonly var m = ref added[i];
            int model = addedModel[i];
            // The instance matrix is in the window library's layout: translation in the last column.
            var feet = new Vector3(m.M14, m.M24, m.M34);
            if (!view.Contains(feet + new Vector3(0, FigureHeight * 0.5f, 0), Radius[model]))
            {
                bucketOf[i] = -1;
                continue;
            }
            float distance2 = Vector3.DistanceSquared(feet, eye);
            int level = distance2 > tiny2 ? 2 : distance2 > far2 ? 1 : 0;
            int pass = m.M44 >= InstanceBatch.SolidAlpha ? 0 : 1;
            int bucket = (pass * Models + model) * Levels + level;
            bucketOf[i] = bucket;
            bucketFill[bucket]++;
        }
        bucketStart[0] = 0;
        long tris = 0;
        for (int b = 0; b < Buckets; b++)
        {
            bucketStart[b + 1] = bucketStart[b] + bucketFill[b];
            tris += (long)bucketFill[b] * triangles[b % (Models * Levels)];
        }
        int visible = bucketStart[Buckets];
        if (drawn.Length < visible)
        {
            drawn = new Matrix4x4[added.Length];
            drawnRows = new Vector4[addedRows.Length];
        }
        var next = bucketFill;
        for (int b = 0; b < Buckets; b++) next[b] = bucketStart[b];
        for (int i = 0; i < count; i++)
        {
            int b = bucketOf[i];
            if (b < 0) continue;
            int at = next[b]++;
            drawn[at] = added[i];
            int used = 1 + skeletons[addedModel[i]].BoneCount * SkinShader.TexelsPerBone;
            addedRows.AsSpan(i * RowTexels, used).CopyTo(drawnRows.AsSpan(at * RowTexels, used));
        }
        int farCount = 0, tinyCount = 0;
        for (int b = 0; b < Buckets; b += Levels)
        {
            farCount += bucketStart[b + 2] - bucketStart[b + 1];
            tinyCount += bucketStart[b + 3] - bucketStart[b + 2];
        }
        Drawn = visible;
        DrawnFar = farCount;
        DrawnTiny = tinyCount;
        Triangles = tris;
        uploadedPage = -1;
        prepared = true;
    }

    /// <summary>Draws the standing soldiers added; call between BeginMode3D and EndMode3D.</summary>
    public void DrawSolid()
    {
        if (!prepared) PrepareForCurrentView();
        for (int b = 0; b < Buckets / 2; b++) DrawBucket(b);
    }

    /// <summary>Draws the fading soldiers, inside <see cref="InstanceBatch.BeginFading"/> and its end, after all solid geometry.</summary>
    public void DrawFading()
    {
        if (!prepared) PrepareForCurrentView();
        for (int b = Buckets / 2; b < Buckets; b++) DrawBucket(b);
    }

    /// <summary>Prepares for the view and projection matrices set on the window library (its layout is the transpose of ours).</summary>
    public void PrepareForCurrentView()
    {
        var view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        var projection = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        var eye = Matrix4x4.Invert(view, out var inverse) ? inverse.Translation : Vector3.Zero;
        // The projection's vertical scale is 1 / tan(fov / 2): pixels per unit at unit distance times two over the height.
        float focal = MathF.Abs(projection.M22) * Math.Max(1, Raylib.GetScreenHeight()) / 2f;
        float far = focal > 0 && float.IsFinite(focal) ? FigureHeight * focal / FarBodyPixels : float.PositiveInfinity;
        Prepare(new ViewFrustum(view * projection), eye, far);
    }

    /// <summary>How far from the eye a figure is drawn smaller than <see cref="FarBodyPixels"/>.</summary>
    public static float FarDistance(float fieldOfViewDegrees, int screenHeight)
    {
        float focal = screenHeight / (2f * MathF.Tan(fieldOfViewDegrees * (MathF.PI / 360f)));
        return FigureHeight * focal / FarBodyPixels;
    }

    private unsafe void DrawBucket(int bucket)
    {
        int start = bucketStart[bucket], left = bucketStart[bucket + 1] - start;
        if (left == 0) return;
        // Far and tiny bodies are cards, seen from both sides.
        bool cards = bucket % Levels != 0;
        if (cards) Rlgl.DisableBackfaceCulling();
        DrawRows(bucket, meshes[bucket % (Models * Levels)], batches[bucket % (Models * Levels)], material, paletteBaseLocation, copiesLocation);
        if (cards) Rlgl.EnableBackfaceCulling();
    }

    // The bucket's soldiers in the given mesh: sixteen to an instance of the batch mesh, the rest one to an instance.
    private unsafe void DrawRows(int bucket, Mesh mesh, Mesh batch, Material material, int paletteBaseLocation, int copiesLocation)
    {
        int start = bucketStart[bucket], left = bucketStart[bucket + 1] - start;
        if (left == 0) return;
        while (left > 0)
        {
            int page = start / PageRows, within = start - page * PageRows;
            int n = Math.Min(left, PageRows - within);
            if (page != uploadedPage) Upload(page);
            int whole = n / BatchCopies, rest = n - whole * BatchCopies;
            // The library uploads one matrix an instance whatever the shader reads; these are only its input.
            fixed (Matrix4x4* first = &drawn[start])
            {
                if (whole > 0)
                {
                    Raylib.SetShaderValue(material.Shader, paletteBaseLocation, within, ShaderUniformDataType.Int);
                    Raylib.SetShaderValue(material.Shader, copiesLocation, BatchCopies, ShaderUniformDataType.Int);
                    Raylib.DrawMeshInstanced(batch, material, first, whole);
                }
                if (rest > 0)
                {
                    Raylib.SetShaderValue(material.Shader, paletteBaseLocation, within + whole * BatchCopies, ShaderUniformDataType.Int);
                    Raylib.SetShaderValue(material.Shader, copiesLocation, 1, ShaderUniformDataType.Int);
                    Raylib.DrawMeshInstanced(mesh, material, first, rest);
                }
            }
            start += n;
            left -= n;
        }
    }

    private unsafe void Upload(int page)
    {
        long mark = FrameProfile.Now();
        int rows = Math.Min(PageRows, bucketStart[Buckets] - page * PageRows);
        fixed (Vector4* first = &drawnRows[page * PageRows * RowTexels])
            Rlgl.UpdateTexture(palette.Id, 0, 0, RowTexels, rows, PixelFormat.UncompressedR32G32B32A32, first);
        uploadedPage = page;
        profile?.Add(uploadPhase, mark);
    }

    private static void Grow(ref byte[] models, ref Matrix4x4[] instances, ref Vector4[] rows, ref int[] buckets)
    {
        int size = instances.Length * 2;
        Array.Resize(ref models, size);
        Array.Resize(ref instances, size);
        Array.Resize(ref rows, size * RowTexels);
        Array.Resize(ref buckets, size);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
        foreach (var mesh in batches) Raylib.UnloadMesh(mesh);
        foreach (var mesh in shadows) Raylib.UnloadMesh(mesh);
        foreach (var mesh in shadowBatches) Raylib.UnloadMesh(mesh);
        // The bone texture is the bodies' material's to free.
        Raylib.UnloadShader(shadowMaterial.Shader);
        unsafe { Raylib.MemFree(shadowMaterial.Maps); }
        Raylib.UnloadMaterial(material);
    }
}
