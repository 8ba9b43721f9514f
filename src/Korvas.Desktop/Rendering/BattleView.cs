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
    private readonly FieldRenderer ground;
    private readonly FigureRenderer figures = new();

    public BattleView(FieldLayout layout)
    {
        ground = new FieldRenderer(layout);
        Camera = DefaultCamera(layout);
    }

    public Camera3D Camera { get; set; }

    /// <summary>What to draw this frame; cleared and refilled by the owner, kept between frames otherwise.</summary>
    public List<FigureInstance> Figures { get; } = new();

    public FigureRenderer FigureRenderer => figures;

    /// <summary>Triangles drawn in the last frame (field and figures).</summary>
    public long LastTriangles => ground.TriangleCount + figures.LastTriangles;

    /// <summary>Looking down the field's depth from behind its near edge, the whole field in view.</summary>
    public static Camera3D DefaultCamera(FieldLayout layout)
    {
        float reach = MathF.Max(layout.Width * 0.6f, layout.Depth);
        return new Camera3D
        {
            Position = new Vector3(0, reach * 0.62f, -reach * 0.72f),
            Target = new Vector3(0, 0, layout.Depth * 0.04f),
            Up = Vector3.UnitY,
            FovY = 42f,
            Projection = CameraProjection.Perspective,
        };
    }

    public void Update(in FrameInfo frame) { }

    public void Draw(in FrameInfo frame)
    {
        Raylib.DrawRectangleGradientV(0, 0, frame.Width, frame.Height / 2 + 1, SkyTop, SkyHorizon);
        Raylib.BeginMode3D(Camera);
        ground.Draw();
        figures.Draw(CollectionsMarshal.AsSpan(Figures));
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        figures.Dispose();
        ground.Dispose();
    }
}
