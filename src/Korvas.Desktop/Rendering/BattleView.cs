using System.Numerics;
using System.Runtime.InteropServices;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Rendering.Terrain;
using Korvas.Game.Services;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The battle seen from above at an angle: sky, field, then the figures the game put in
/// <see cref="Figures"/> this frame. It knows nothing of squads or armies; whoever owns it fills the list.
/// </summary>
public sealed class BattleView : IDesktopLayer, IDisposable
{
    private static readonly Color SkyTop = new(92, 138, 196, 255);
    private static readonly Color SkyHorizon = new(204, 214, 219, 255);
    private const int CullFront = 0;
    private const int CullBack = 1;
    private static readonly Camera3D Placeholder = new(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
    private readonly TerrainRenderer ground;
    private readonly SoldierPass soldiers = new();

    public BattleView(FieldLayout layout, GraphicsQuality quality = GraphicsQuality.High)
    {
        var pieces = layout.Boxes.Select((b, i) => new SceneryPiece(i % 2 == 0 ? "wall" : "boulders", b.Base + new Vector3(0, b.Size.Y / 2, 0), b.Size, b.Yaw)).ToList();
        var shape = new TerrainShape(TerrainStyle.Road, Vector2.Zero, new Vector2(layout.Width, layout.Depth), pieces.Select(p => (p.Centre, p.Size, p.Yaw)));
        ground = new TerrainRenderer(shape, pieces, TerrainQualityPlan.For(quality));
        soldiers.Shadows = ground.Plan.Shadows;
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
    public long LastTriangles => ground.TriangleCount + ground.SceneryTriangles + soldiers.LastTriangles;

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

    /// <summary>
    /// The sky over the top of the screen down to the horizon, if the camera sees it: blue above,
    /// pale toward the hazy horizon, and a glow where the sun stands. Under software GL every pixel
    /// filled costs, so nothing is painted below the horizon (the clear colour is the haze's).
    /// </summary>
    public static void PaintSky(in BattleCamera camera, int width, int height)
    {
        int rows = HorizonRow(camera, height);
        if (rows <= 0) return;
        float half = camera.FieldOfView * (MathF.PI / 360f);
        // The sky's colours are those of the whole dome: a screen that shows only its lowest band is pale.
        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.Normalize(camera.Rotation));
        float topAngle = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) - half;
        float up = Math.Clamp(-topAngle / 0.9f, 0f, 1f);
        var top = Lerp(SkyHorizon, SkyTop, up);
        Raylib.DrawRectangleGradientV(0, 0, width, rows, top, SkyHorizon);
        // A band of light haze lying on the horizon.
        int band = Math.Min(rows, Math.Max(6, height / 24));
        Raylib.DrawRectangleGradientV(0, rows - band, width, band, SkyHorizon with { A = 0 }, new Color(226, 228, 222, 255));
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);

    /// <summary>The colour the screen is cleared to: the haze the far land fades into.</summary>
    public static Color Haze => new(204, 214, 219, 255);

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
        // Clearing is nearly free, filling is not: the sky is painted only above the horizon.
        Raylib.ClearBackground(Haze);
        var camera = Camera;
        PaintSky(camera, frame.Width, frame.Height);
        var seen = BeginScene(camera, frame);
        long mark = FrameProfile.Now();
        ground.Draw(seen, camera.Position);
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
