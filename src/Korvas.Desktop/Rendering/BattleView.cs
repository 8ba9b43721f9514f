using System.Numerics;
using System.Runtime.InteropServices;
using Korvas.Desktop.Loop;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The battle seen from above at an angle: sky, field, then the figures the game put in
/// <see cref="Figures"/> this frame. It knows nothing of squads or armies; whoever owns it fills the list.
/// </summary>
public sealed class BattleView : IDesktopLayer, IDisposable
{
    private static readonly Color SkyTop = new(118, 150, 186, 255);
    private static readonly Color SkyHorizon = new(206, 214, 212, 255);
    private const int CullFront = 0;
    private const int CullBack = 1;
    private static readonly Camera3D Placeholder = new(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
    private readonly FieldRenderer ground;
    private readonly FigureRenderer figures = new();
    private readonly PosedFigureRenderer posed = new();

    public BattleView(FieldLayout layout)
    {
        ground = new FieldRenderer(layout);
        Camera = DefaultCamera(layout);
    }

    public BattleCamera Camera { get; set; }

    private FrameProfile? profile;
    private int groundPhase, preparePhase, soldiersPhase;

    /// <summary>When set, the parts of the drawing are timed in it.</summary>
    public FrameProfile? Profile
    {
        get => profile;
        set
        {
            profile = value;
            posed.Profile = value;
            if (value is null) return;
            groundPhase = value.Phase("ground");
            preparePhase = value.Phase("soldiers cull/sort");
            soldiersPhase = value.Phase("soldiers draw calls");
        }
    }

    /// <summary>What to draw this frame; cleared and refilled by the owner, kept between frames otherwise.</summary>
    public List<FigureInstance> Figures { get; } = new();

    public FigureRenderer FigureRenderer => figures;

    /// <summary>Soldiers posed by their clips: the owner clears it and adds each soldier every frame.</summary>
    public PosedFigureRenderer Posed => posed;

    /// <summary>Triangles drawn in the last frame (field and the figures in view).</summary>
    public long LastTriangles => ground.TriangleCount + figures.LastTriangles + posed.Triangles;

    /// <summary>Figures in view in the last frame, rigid and posed.</summary>
    public int LastFiguresDrawn => figures.LastDrawn + posed.Drawn;

    /// <summary>Looking down the field's depth from behind its near edge, the whole field in view.</summary>
    public static BattleCamera DefaultCamera(FieldLayout layout)
    {
        float reach = MathF.Max(layout.Width * 0.6f, layout.Depth);
        return BattleCamera.LookingAt(new Vector3(0, reach * 0.62f, -reach * 0.72f), new Vector3(0, 0, layout.Depth * 0.04f));
    }

    public void Update(in FrameInfo frame) { }

    /// <summary>
    /// Screen rows from the top that the field (centred at <paramref name="centre"/>) leaves
    /// uncovered above it, down to the highest of its corners in front of the camera; 0 when the
    /// field fills the top of the screen.
    /// </summary>
    public static int SkyRows(in BattleCamera camera, FieldLayout field, int width, int height, Vector3 centre = default)
    {
        var viewProjection = camera.View() * camera.Projection(width / (float)Math.Max(1, height));
        float top = float.PositiveInfinity;
        bool any = false;
        for (int corner = 0; corner < 4; corner++)
        {
            var p = new Vector4(centre.X + ((corner & 1) - 0.5f) * field.Width, 0, centre.Z + ((corner >> 1) - 0.5f) * field.Depth, 1);
            var clip = Vector4.Transform(p, viewProjection);
            if (clip.W <= 1e-3f) continue;
            any = true;
            top = MathF.Min(top, (1 - clip.Y / clip.W) * 0.5f * height);
        }
        if (!any) return HorizonRow(camera, height);
        return Math.Clamp((int)MathF.Ceiling(top) + 1, 0, height);
    }

    /// <summary>Screen row (from the top) of the horizon for a camera without roll; 0 when it is above the screen.</summary>
    public static int HorizonRow(in BattleCamera camera, int screenHeight)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.Normalize(camera.Rotation));
        float below = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float half = camera.FieldOfView * (MathF.PI / 360f);
        if (below >= half) return 0;
        if (below <= -half) return screenHeight;
        float focal = screenHeight / (2f * MathF.Tan(half));
        return Math.Clamp((int)MathF.Ceiling(screenHeight / 2f - focal * MathF.Tan(below)) + 2, 0, screenHeight);
    }

    public void Draw(in FrameInfo frame)
    {
        // Clearing is nearly free, filling is not: the sky is painted only above the field's far edge.
        Raylib.ClearBackground(SkyHorizon);
        int sky = SkyRows(Camera, ground.Field, frame.Width, frame.Height);
        if (sky > 0) Raylib.DrawRectangleGradientV(0, 0, frame.Width, sky, SkyTop, SkyHorizon);
        // The library's 3D mode sets up depth testing and the matrix stack; our matrices replace its camera.
        Raylib.BeginMode3D(Placeholder);
        var camera = Camera;
        var projection = camera.Projection(frame.Width / (float)Math.Max(1, frame.Height));
        var eye = camera.View();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(eye));
        var seen = new ViewFrustum(eye * projection);
        // The view mirrors one axis, so outward faces reach the screen wound the other way round.
        Rlgl.SetCullFace(CullFront);
        long mark = FrameProfile.Now();
        ground.Draw(seen);
        profile?.Add(groundPhase, mark);
        mark = FrameProfile.Now();
        figures.Prepare(CollectionsMarshal.AsSpan(Figures), seen);
        posed.Prepare(seen, camera.Position, PosedFigureRenderer.FarDistance(camera.FieldOfView, frame.Height));
        profile?.Add(preparePhase, mark);
        mark = FrameProfile.Now();
        figures.DrawSolid();
        posed.DrawSolid();
        if (figures.AnyFading || posed.AnyFading)
        {
            InstanceBatch.BeginFading();
            figures.DrawFading();
            posed.DrawFading();
            InstanceBatch.EndFading();
        }
        Rlgl.DrawRenderBatchActive();
        profile?.Add(soldiersPhase, mark);
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        posed.Dispose();
        figures.Dispose();
        ground.Dispose();
    }
}
