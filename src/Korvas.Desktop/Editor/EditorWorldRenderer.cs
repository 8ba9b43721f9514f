/*
 * Draws the map editor's scene each frame from what the view holds at that moment: the edited map,
 * the hovered point, the selected tool and piece, and the current problem. Draw first makes sure
 * the baked ground matches the map, then paints sky and ground, then the helper shapes with depth
 * writes and culling off, and last the text labels in screen space. DrawSide, DrawPiece and
 * DrawGrid choose what to show and in which colour, and build nearly all of it from RectOutline
 * and Box, which take their corners from Corner. The baked ground is the only resource held
 * between frames, and Dispose releases it.
 */
using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Rendering;
using Korvas.Desktop.Rendering.Battle;
using Korvas.Desktop.Ui;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Editor;
using Korvas.Game.Ui.Screens;
using Raylib_cs;

namespace Korvas.Desktop.Editor;

/// <summary>
/// Draws the map being edited: its ground and scenery through the battle's own map renderer (so
/// they look as in a fight), and over them what only the editor shows: the grid under the
/// pointer, both placement areas with their automatic army's points, each side's camera start
/// and limits, the boxes that are not drawn in a battle (lone arrow blockers and path obstacles),
/// the picked piece, the piece that stops the map from loading, and the piece about to be placed.
/// </summary>
public sealed class EditorWorldRenderer : IDesktopLayer, IDisposable
{
    /// <summary>
    /// The base colours are opaque; the drawing methods lower the alpha where a shape should let
    /// the map show through.
    /// </summary>
    private static readonly Color BottomColour = new(90, 160, 255, 255);
    private static readonly Color TopColour = new(255, 110, 90, 255);
    private static readonly Color Picked = new(255, 226, 120, 255);
    private static readonly Color Fault = new(255, 60, 50, 255);

    private readonly World world;
    private readonly MapEditorView view;
    private readonly FontSet fonts;
    private MapGround? ground;
    /// <summary>
    /// The map instance that ground was baked from, compared by reference to decide when to bake
    /// again.
    /// </summary>
    private EditorMap? drawn;

    public EditorWorldRenderer(World world, MapEditorView view, FontSet fonts)
    {
        this.world = world;
        this.view = view;
        this.fonts = fonts;
    }

    /// <summary>Times the map's scenery was baked again (after changes).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>
    /// Nothing to step: Draw reads the view afresh each frame.
    /// </summary>
    public void Update(in FrameInfo frame) { }

    public void Draw(in FrameInfo frame)
    {
        // The session calls Draw outside World.Frame, so the world is entered here and left when
        // the method returns.
        using var _ = world.Enter();
        var map = view.Editor.Map;
        // Baking is skipped while Editor.Map stays the same instance, so a change made inside that
        // instance, without replacing it, would not show in the scenery.
        if (ground is null || !ReferenceEquals(drawn, map))
        {
            ground?.Dispose();
            // The low quality builds fastest, and the map is built again after every change.
            ground = new MapGround(map.ToDefinition(view.Editor.FileName), Korvas.Game.Services.GraphicsQuality.Low);
            drawn = map;
            Rebuilds++;
        }
        var camera = BattleCamera.From(view.ViewCamera);
        // Over the game's own screens (opened from the settings) nothing of them may show through.
        Raylib.ClearBackground(BattleView.Haze);
        BattleView.PaintSky(camera, frame.Width, frame.Height);
        var seen = BattleView.BeginScene(camera, frame);
        ground.Draw(seen, camera.Position);

        // Without depth writes the translucent shapes do not block the ones drawn after them, and
        // without culling flat shapes show from both sides.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawGrid(map);
        foreach (var side in new[] { FightData.SpawnSide.Bottom, FightData.SpawnSide.Top }) DrawSide(map, side);
        foreach (var piece in map.Pieces) DrawPiece(piece);
        // Half the height as centre stands the box on height 0: a piece 4 high is centred at 2.
        if (view.Tool is { } kind && view.Hover is { } at)
            Box(new Vector3(at.X, kind.Size.Y / 2, at.Y), kind.Size, 0, Picked with { A = 200 });
        // Rlgl collects vertices and draws them later with the state of that moment, so the batch
        // must be flushed before depth writes and culling come back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        BattleView.EndScene();

        // Labels are 2D text placed in pixels, so they wait until the 3D scene has ended.
        var size = new Vector2(frame.Width, frame.Height);
        foreach (var side in new[] { FightData.SpawnSide.Bottom, FightData.SpawnSide.Top })
        {
            var area = map.Area(side);
            Label(camera, size, new Vector3(area.X, 0.5f, area.Z), side == FightData.SpawnSide.Top ? "TOP ARMY" : "BOTTOM ARMY", frame.Height);
            var c = map.Camera(side).Position;
            Label(camera, size, c + new Vector3(0, 3, 0), "camera", frame.Height);
        }
    }

    private void DrawGrid(EditorMap map)
    {
        // A grid of zero or less draws nothing, which also keeps the division below from meeting
        // zero.
        if (view.Hover is not { } at || view.Editor.Grid <= 0) return;
        float step = view.Editor.Grid;
        // A patch of grid round the pointer: enough to see the snap, not a screen of lines.
        int n = (int)Math.Clamp(24 / step, 4, 40);
        var colour = new Color(255, 255, 255, 60);
        for (int i = -n; i <= n; i++)
        {
            float x = at.X + i * step, z = at.Y + i * step;
            Raylib.DrawLine3D(new Vector3(x, 0.05f, at.Y - n * step), new Vector3(x, 0.05f, at.Y + n * step), colour);
            Raylib.DrawLine3D(new Vector3(at.X - n * step, 0.05f, z), new Vector3(at.X + n * step, 0.05f, z), colour);
        }
        _ = map;
    }

    private void DrawSide(EditorMap map, FightData.SpawnSide side)
    {
        var colour = side == FightData.SpawnSide.Top ? TopColour : BottomColour;
        var area = map.Area(side);
        var half = map.AreaFootprint / 2;
        bool picked = view.SelectedArea == side;
        // Flat shapes lie at slightly different heights, from 0.05 for the grid to 0.12 for the
        // camera limits, so that they do not share a plane and flicker.
        FlatRect(new Vector3(area.X, 0.06f, area.Z), half, colour with { A = (byte)(picked ? 90 : 45) });
        RectOutline(new Vector3(area.X, 0.08f, area.Z), half, picked ? Picked : colour);
        if (view.Problem?.Field.StartsWith("placement." + SideKey(side), StringComparison.Ordinal) == true)
            RectOutline(new Vector3(area.X, 0.1f, area.Z), half + new Vector2(0.5f), Fault);

        // The points an automatic army uses (four lines 5 m apart, six squads 10 m apart).
        var baseAt = map.AutoArmyBase(side);
        for (int line = 0; line < 4; line++)
            for (int slot = 0; slot < 6; slot++)
            {
                // Lines step away along X, towards minus for the top side and plus for the bottom,
                // and slots run towards minus Z. From a base at (20, 25), the last point is (5,
                // -25) for top and (35, -25) for bottom.
                var p = new Vector3(baseAt.X + (side == FightData.SpawnSide.Top ? -5 : 5) * line, 0.3f, baseAt.Y - 10 * slot);
                Raylib.DrawCube(p, 0.8f, 0.6f, 0.8f, colour with { A = 200 });
            }

        var cam = map.Camera(side);
        bool camPicked = view.SelectedCamera == side;
        var eye = cam.Position;
        Raylib.DrawCube(eye, 2.4f, 1.6f, 2.4f, camPicked ? Picked : colour);
        Raylib.DrawLine3D(eye, eye with { Y = 0.1f }, camPicked ? Picked : colour);
        // The camera looks along its own plus Z, so turning that axis by its angles gives the line
        // of sight.
        var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(cam.EulerAngles));
        Raylib.DrawLine3D(eye, eye + forward * 12, camPicked ? Picked : colour);
        // Limits are stored as edges but drawn from centre and half size: -10 to 30 becomes centre
        // 10, half 20.
        var limits = new Vector3((cam.LimitXmin + cam.LimitXmax) / 2f, 0.12f, (cam.LimitZmin + cam.LimitZmax) / 2f);
        var limitsHalf = new Vector2((cam.LimitXmax - cam.LimitXmin) / 2f, (cam.LimitZmax - cam.LimitZmin) / 2f);
        RectOutline(limits, limitsHalf, (camPicked ? Picked : colour) with { A = (byte)(camPicked ? 255 : 110) });
        // A problem with the automatic army's base is marked on this rectangle too, as its points
        // have no outline of their own.
        if (view.Problem?.Field.StartsWith("camera." + SideKey(side), StringComparison.Ordinal) == true || view.Problem?.Field.StartsWith("autoArmyBase." + SideKey(side), StringComparison.Ordinal) == true)
            RectOutline(limits, limitsHalf + new Vector2(0.5f), Fault);
    }

    /// <summary>
    /// Must match the side names in the problem's field paths, such as "placement.top", or the
    /// fault outlines stop appearing.
    /// </summary>
    private static string SideKey(FightData.SpawnSide side) => side == FightData.SpawnSide.Top ? "top" : "bottom";

    private void DrawPiece(EditorPiece piece)
    {
        bool picked = view.SelectedPiece == piece.Name;
        bool fault = view.Problem?.Piece == piece.Name;
        foreach (var part in piece.Parts)
        {
            // Solid boxes are the battle's scenery already; the others are only seen here.
            var colour = part.Layer switch
            {
                PieceLayer.Obstacle => (Color?)null,
                PieceLayer.ArrowBlocker => piece.Part(PieceLayer.Obstacle) is null ? new Color(120, 200, 255, 180) : null,
                _ => piece.Parts.Length == 1 ? new Color(255, 150, 60, 180) : (picked ? new Color(255, 150, 60, 120) : null),
            };
            if (colour is { } c) Box(new Vector3(piece.Position.X, part.CenterY, piece.Position.Y), part.Size, piece.Yaw, c);
        }
        var main = piece.Main;
        var centre = new Vector3(piece.Position.X, main.CenterY, piece.Position.Y);
        // The margin is added to the full size, so the fault box stands 0.3 outside the piece on
        // each side and the picked box 0.15; a piece that is both shows both.
        if (fault) Box(centre, main.Size + new Vector3(0.6f), piece.Yaw, Fault);
        if (picked) Box(centre, main.Size + new Vector3(0.3f), piece.Yaw, Picked);
    }

    private void Label(in BattleCamera camera, Vector2 size, Vector3 at, string text, int height)
    {
        var local = Vector3.Transform(at - camera.Position, Quaternion.Inverse(camera.Rotation));
        // Points behind the camera or within 1 of it are skipped, since projecting them would put
        // the text in a wrong place.
        if (local.Z <= 1) return;
        var p = camera.WorldToScreen(at, size);
        float fontSize = MathF.Max(14, height * 0.022f);
        // WorldToScreen's Y is flipped here because text is placed from the top of the window.
        TextDraw.Centred(fonts.Body, text, p.X, size.Y - p.Y, fontSize, 1, new Color(255, 255, 255, 230));
    }

    /// <summary>
    /// Turns a corner, chosen by signs of -1 or 1, about the vertical axis through the centre. With
    /// half (2, 1) and yaw 90, corner (1, 1) lands at X + 1, Z - 2.
    /// </summary>
    private static Vector3 Corner(Vector3 centre, Vector2 half, float yaw, int sx, int sz)
    {
        float r = yaw * MathF.PI / 180f;
        float dx = sx * half.X, dz = sz * half.Y;
        return new Vector3(centre.X + dx * MathF.Cos(r) + dz * MathF.Sin(r), centre.Y, centre.Z - dx * MathF.Sin(r) + dz * MathF.Cos(r));
    }

    /// <summary>
    /// Two triangles sharing the diagonal a to c; with culling on they would show from one side
    /// only.
    /// </summary>
    private static void FlatRect(Vector3 centre, Vector2 half, Color colour)
    {
        var a = Corner(centre, half, 0, -1, -1);
        var b = Corner(centre, half, 0, 1, -1);
        var c = Corner(centre, half, 0, 1, 1);
        var d = Corner(centre, half, 0, -1, 1);
        Raylib.DrawTriangle3D(a, b, c, colour);
        Raylib.DrawTriangle3D(a, c, d, colour);
    }

    private static void RectOutline(Vector3 centre, Vector2 half, Color colour, float yaw = 0)
    {
        var a = Corner(centre, half, yaw, -1, -1);
        var b = Corner(centre, half, yaw, 1, -1);
        var c = Corner(centre, half, yaw, 1, 1);
        var d = Corner(centre, half, yaw, -1, 1);
        Raylib.DrawLine3D(a, b, colour);
        Raylib.DrawLine3D(b, c, colour);
        Raylib.DrawLine3D(c, d, colour);
        Raylib.DrawLine3D(d, a, colour);
    }

    /// <summary>A turned box's twelve edges.</summary>
    private static void Box(Vector3 centre, Vector3 size, float yaw, Color colour)
    {
        var half = new Vector2(size.X / 2, size.Z / 2);
        var low = centre with { Y = centre.Y - size.Y / 2 };
        var high = centre with { Y = centre.Y + size.Y / 2 };
        RectOutline(low, half, colour, yaw);
        RectOutline(high, half, colour, yaw);
        // Joins each lower corner to the upper one with the same signs, adding four uprights to
        // the two outlines.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            Raylib.DrawLine3D(Corner(low, half, yaw, sx, sz), Corner(high, half, yaw, sx, sz), colour);
    }

    /// <summary>
    /// Ground is null until the first Draw. The world, view and fonts were handed in and are left
    /// to their owner.
    /// </summary>
    public void Dispose() => ground?.Dispose();
}
