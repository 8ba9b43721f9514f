/*
 * Runs an archery trial in a world of its own and draws its measurements over it. Update applies
 * the keys, advances the scene's current world by a frame and then has the scene observe the
 * result. Draw renders that world, adds the arc, landing marks and target square in a second 3D
 * pass, and finishes with the text panel. The scene may present a different world from one frame
 * to the next, so both methods ask it for the world each time.
 */
using System.Globalization;
using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Rendering;
using Korvas.Desktop.Rendering.Battle;
using Korvas.Desktop.Ui;
using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Game.Content;
using Korvas.Game.Squads;
using Korvas.Game.Ui.TestScenes;
using Raylib_cs;

namespace Korvas.Desktop.TestScenes;

/// <summary>
/// <c>--scene arrows</c>: the archery scene in the window, drawn by the battle's renderer, with the
/// arc the rules give for the distance, where arrows came down, the scatter's bound round the
/// target and the counts. Left/Right change the distance, G the target's gap, C its columns, S its
/// shields, R starts over, Esc quits.
/// </summary>
public sealed class ArrowsSceneLayer : IDesktopLayer, IDisposable
{
    private readonly ArrowsScene scene;
    private readonly FontSet fonts;
    private readonly DesktopLoop loop;
    private readonly Vector3[] arc = new Vector3[24];
    private readonly List<string> lines = new();
    private BattleWorldRenderer? renderer;
    /// <summary>
    /// The world the renderer was built for; null until the first Draw, which therefore always
    /// builds one.
    /// </summary>
    private World? drawn;

    public ArrowsSceneLayer(DesktopLoop loop, FontSet fonts, PlatformServices platform, ILogSink log)
    {
        this.loop = loop;
        this.fonts = fonts;
        // The scene gets a factory, not a world, so it can make a new one itself; each carries the
        // same platform services and log.
        scene = new ArrowsScene(() => new World(new WorldOptions { Name = "arrows", Platform = platform, Log = log }));
    }

    public ArrowsScene Scene => scene;

    public void Update(in FrameInfo frame)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) loop.RequestQuit();
        if (Raylib.IsKeyPressed(KeyboardKey.Right)) scene.SetDistance(scene.Distance + 5);
        if (Raylib.IsKeyPressed(KeyboardKey.Left)) scene.SetDistance(scene.Distance - 5);
        // Steps through the three gap values and wraps: 0, 1, 2, then 0 again.
        if (Raylib.IsKeyPressed(KeyboardKey.G)) scene.SetGap((FightData.SoldierGap)(((int)scene.Gap + 1) % 3));
        // Doubles from 4 to 8 to 16, then returns to 4. The wrap tests for exactly 16, so the
        // count has to be one that doubling brings there.
        if (Raylib.IsKeyPressed(KeyboardKey.C)) scene.SetColumns(scene.Columns == 16 ? 4 : scene.Columns * 2);
        if (Raylib.IsKeyPressed(KeyboardKey.S)) scene.SetShields(!scene.Shields);
        if (Raylib.IsKeyPressed(KeyboardKey.R)) scene.Restart();
        scene.Field.World.Frame(frame.DeltaTime);
        scene.Observe();
    }

    public void Draw(in FrameInfo frame)
    {
        var world = scene.Field.World;
        // A renderer serves one world only. When the scene's world is another object, the old
        // renderer is released before its successor is made.
        if (!ReferenceEquals(world, drawn))
        {
            renderer?.Dispose();
            renderer = new BattleWorldRenderer(world, fonts);
            drawn = world;
        }
        renderer!.Draw(in frame);

        using (world.Enter())
        {
            var camera = BattleCamera.From(scene.Field.Camera);
            BattleView.BeginScene(camera, frame);
            // The marks are blended over the scene without writing depth, so they do not hide one
            // another by draw order.
            Rlgl.DisableDepthMask();
            scene.Arc(arc);
            for (int i = 1; i < arc.Length; i++) Raylib.DrawLine3D(arc[i - 1], arc[i], new Color(255, 226, 120, 255));
            foreach (var p in scene.Landings) Raylib.DrawCube(p with { Y = 0.1f }, 0.25f, 0.1f, 0.25f, new Color(255, 80, 60, 230));
            // A destroyed target has no transform to read, so the square falls back to half the
            // distance along -X (40 m gives X = -20) with no squad size.
            var target = scene.Target.IsDestroyed ? new Vector3(-scene.Distance / 2, 0.08f, 0) : scene.Target.Transform.Position with { Y = 0.08f };
            var region = scene.Target.IsDestroyed ? Vector2.Zero : scene.Target.CalculateSquadRegion();
            // Half the squad's longer side plus the overshoot and scatter: a 12 by 8 squad
            // contributes 6, a destroyed one 0.
            SceneOverlay.Square(target, MathF.Max(region.X, region.Y) / 2 + ArcheryRules.Overshoot + scene.ScatterBound, new Color(255, 140, 90, 200));
            // Raylib batches its draws, so the marks must be flushed while depth writes are still
            // off; otherwise they would be drawn after the mask is back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            BattleView.EndScene();
        }

        lines.Clear();
        var ic = CultureInfo.InvariantCulture;
        lines.Add("ARROWS · Left/Right distance · G gap · C columns · S shields · R again · Esc quit");
        lines.Add(string.Format(ic, "distance {0:0} m (range {1:0} m) · arc {2:0} m high · scatter up to {3:0.0} m a side", scene.Distance, scene.Range, scene.ArcHeight, scene.ScatterBound));
        lines.Add(string.Format(ic, "target: {0} gap, {1} columns, shields {2}", FormationsScene.GapName(scene.Gap), scene.Columns, scene.Shields ? "up" : "down"));
        lines.Add(string.Format(ic, "volleys {0} · arrows {1} · struck {2} · killed {3} · came down {4}", scene.Volleys, scene.Loosed, scene.Hits, scene.Kills, scene.Missed));
        lines.Add(string.Format(ic, "hit share {0:0.0} % · of those, killed {1:0.0} %", scene.HitShare * 100, scene.KillShare * 100));
        SceneOverlay.Panel(fonts, lines, frame.Height);
    }

    public void Dispose()
    {
        // The renderer goes before the scene whose world it draws; it is null if nothing was ever
        // drawn.
        renderer?.Dispose();
        scene.Dispose();
    }
}
