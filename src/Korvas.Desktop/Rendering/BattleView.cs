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
    private readonly SoldierPass soldiers = new();

    public BattleView(FieldLayout layout)
    {
        ground = new FieldRenderer(layout);
        Camera = DefaultCamera(layout);
    }

    public BattleCamera Camera { get; set; }

    private FrameProfile? profile;
    private int groundPhase;

    /// <summary>When set, the parts of the drawing are timed in it.</summary>
    public FrameProfile? Profile
    {
        get => profile;
        set
        {
            profile = value;
            if (value is not null) groundPhase = value.Phase("ground");
            soldiers.Profile = value;
        }
    }

    /// <summary>What to draw this frame; cleared and refilled by the owner, kept between frames otherwise.</summary>
    public List<FigureInstance> Figures { get; } = new();

    public FigureRenderer FigureRenderer => soldiers.Figures;

    /// <summary>Soldiers posed by their clips: the owner clears it and adds each soldier every frame.</summary>
    public PosedFigureRenderer Posed => soldiers.Posed;

    /// <summary>Triangles drawn in the last frame (field and the figures in view).</summary>
    public long LastTriangles => ground.TriangleCount + soldiers.LastTriangles;

    /// <summary>Figures in view in the last frame, rigid and posed.</summary>
    public int LastFiguresDrawn => soldiers.LastDrawn;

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

    /// <summary>The sky's gradient over the top <paramref name="rows"/> of the screen (under software GL every pixel filled costs).</summary>
    public static void PaintSky(int width, int rows)
    {
        if (rows > 0) Raylib.DrawRectangleGradientV(0, 0, width, rows, SkyTop, SkyHorizon);
    }

    /// <summary>
    /// Opens the 3D scene for <paramref name="view"/>: the library's 3D mode sets up depth testing and
    /// the matrix stack, and our matrices replace its camera. Returns what the camera sees.
    /// </summary>
    public static ViewFrustum BeginScene(in BattleCamera view, in FrameInfo frame)
    {
        Raylib.BeginMode3D(Placeholder);
        var projection = view.Projection(frame.Width / (float)Math.Max(1, frame.Height));
        var eye = view.View();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(eye));
        // The view mirrors one axis, so outward faces reach the screen wound the other way round.
        Rlgl.SetCullFace(CullFront);
        return new ViewFrustum(eye * projection);
    }

    /// <summary>Closes the scene <see cref="BeginScene"/> opened.</summary>
    public static void EndScene()
    {
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    public void Draw(in FrameInfo frame)
    {
        // Clearing is nearly free, filling is not: the sky is painted only above the field's far edge.
        Raylib.ClearBackground(SkyHorizon);
        var camera = Camera;
        PaintSky(frame.Width, SkyRows(camera, ground.Field, frame.Width, frame.Height));
        var seen = BeginScene(camera, frame);
        long mark = FrameProfile.Now();
        ground.Draw(seen);
        profile?.Add(groundPhase, mark);
        soldiers.Draw(CollectionsMarshal.AsSpan(Figures), withPosed: true, seen, camera, frame.Height);
        EndScene();
    }

    public void Dispose()
    {
        soldiers.Dispose();
        ground.Dispose();
    }
}
