using System.Numerics;
using Korvas.Engine.Animation;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// Draws soldiers posed by the engine's skeletons and clips: every bone's box is one instance of a
/// unit cube, so all soldiers of a frame take one draw call per pass whatever their pose.
/// Bones in the army's colour are the torso and the shield; the rest keep their material colour.
/// </summary>
public sealed class PosedFigureRenderer : IDisposable
{
    private const int MaxBones = 16;
    private static readonly Vector3 Skin = new(0.87f, 0.67f, 0.50f);
    private static readonly Vector3 Leather = new(0.36f, 0.25f, 0.17f);
    private static readonly Vector3 Metal = new(0.66f, 0.67f, 0.70f);
    private static readonly Vector3 Wood = new(0.47f, 0.33f, 0.20f);
    private static readonly Vector3 Horse = new(0.44f, 0.30f, 0.19f);

    private readonly Skeleton[] skeletons = [Skeleton.ForModel(SoldierModel.Swordsman), Skeleton.ForModel(SoldierModel.Archer), Skeleton.ForModel(SoldierModel.Horseman)];
    private readonly InstanceBatch batch = new();
    private readonly Matrix4x4[] bones = new Matrix4x4[MaxBones];
    private readonly Mesh cube;
    private readonly int cubeTriangles;
    private Material material;
    private bool disposed;

    public PosedFigureRenderer()
    {
        var builder = new MeshBuilder();
        builder.Box(Vector3.Zero, Vector3.One, new Color(255, 255, 255, 255));
        cubeTriangles = builder.TriangleCount;
        cube = builder.Upload();
        material = Raylib.LoadMaterialDefault();
        material.Shader = FigureShader.Load();
    }

    public int Instances => batch.Count;

    /// <summary>Triangles of the figures added since the last <see cref="Clear"/>.</summary>
    public long Triangles => (long)batch.Count * cubeTriangles;

    public void Clear() => batch.Clear();

    /// <summary>The bones a pose for the model must have.</summary>
    public Skeleton SkeletonOf(SoldierModel model) => skeletons[(int)model];

    /// <summary>
    /// Adds one soldier: the model's skeleton in the given pose, standing at <paramref name="position"/>
    /// turned by <paramref name="yaw"/> degrees, in the army's colour (0..1) at the given opacity.
    /// </summary>
    public void Add(SoldierModel model, Pose pose, Vector3 position, float yaw, Vector3 armyColour, float alpha = 1f)
    {
        if (alpha <= 0f || (uint)model >= (uint)skeletons.Length) return;
        var skeleton = skeletons[(int)model];
        skeleton.ComputeModelTransforms(pose, bones);
        var place = Matrix4x4.CreateRotationY(yaw * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(position);
        bool archer = model == SoldierModel.Archer;
        for (int i = 0; i < skeleton.BoneCount; i++)
        {
            var box = Matrix4x4.CreateScale(skeleton.BoxSize(i)) * Matrix4x4.CreateTranslation(skeleton.BoxOffset(i));
            var colour = ColourOf((SoldierBone)i, armyColour, archer);
            batch.Add(InstanceBatch.Pack(box * bones[i] * place, colour, alpha));
        }
    }

    public bool AnyFading => batch.FadingCount > 0;

    /// <summary>Draws the standing soldiers added; call between BeginMode3D and EndMode3D.</summary>
    public void DrawSolid() => batch.DrawSolid(cube, material);

    /// <summary>Draws the fading soldiers, inside <see cref="InstanceBatch.BeginFading"/> and its end, after all solid geometry.</summary>
    public void DrawFading() => batch.DrawFading(cube, material);

    public static Vector3 ColourOf(SoldierBone bone, Vector3 army, bool archer) => bone switch
    {
        SoldierBone.Torso => army,
        SoldierBone.Shield => army * 0.8f,
        SoldierBone.Head or SoldierBone.ArmLeft or SoldierBone.ArmRight => Skin,
        SoldierBone.Weapon => archer ? Wood : Metal,
        SoldierBone.Horse or SoldierBone.HorseHead or SoldierBone.HorseLegFrontLeft or SoldierBone.HorseLegFrontRight
            or SoldierBone.HorseLegBackLeft or SoldierBone.HorseLegBackRight => Horse,
        _ => Leather,
    };

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMaterial(material);
    }
}
