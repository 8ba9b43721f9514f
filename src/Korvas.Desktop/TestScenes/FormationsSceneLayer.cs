/*
 * Shows marching squads in a single world that lives as long as the layer. The constructor makes
 * the world, then the scene and the renderer on it. Each Update advances the world and then steps
 * the scene; Draw renders the world and letters the squads that still exist.
 */
using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Rendering;
using Korvas.Desktop.Rendering.Battle;
using Korvas.Desktop.Ui;
using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Game.Ui.TestScenes;
using Raylib_cs;

namespace Korvas.Desktop.TestScenes;

/// <summary><c>--scene formations</c>: a squad in every gap and width walking round a square, drawn by the battle's renderer, each labelled. Esc quits.</summary>
public sealed class FormationsSceneLayer : IDesktopLayer, IDisposable
{
    private static readonly string[] Help = ["FORMATIONS · rows: small, middle, big gap · across: 4, 8, 16 columns · Esc quit"];
    private readonly World world;
    private readonly FormationsScene scene;
    private readonly BattleWorldRenderer renderer;
    private readonly FontSet fonts;
    private readonly DesktopLoop loop;

    public FormationsSceneLayer(DesktopLoop loop, FontSet fonts, PlatformServices platform, ILogSink log)
    {
        this.loop = loop;
        this.fonts = fonts;
        world = new World(new WorldOptions { Name = "formations", Platform = platform, Log = log });
        scene = new FormationsScene(world);
        renderer = new BattleWorldRenderer(world, fonts);
    }

    public void Update(in FrameInfo frame)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) loop.RequestQuit();
        world.Frame(frame.DeltaTime);
        scene.Step();
    }

    public void Draw(in FrameInfo frame)
    {
        renderer.Draw(in frame);
        // Held until the method returns, so the squads' transforms are read inside their world.
        using var _ = world.Enter();
        var camera = BattleCamera.From(scene.Field.Camera);
        var size = new Vector2(frame.Width, frame.Height);
        float text = MathF.Max(13, frame.Height * 0.02f);
        // A destroyed squad stays in the scene's list, so it is skipped before its transform is
        // touched.
        foreach (var (squad, _, label) in scene.Squads)
            if (!squad.IsDestroyed) SceneOverlay.Label(fonts, camera, size, squad.Transform.Position + new Vector3(0, 0, -9), label, text, Color.RayWhite);
        SceneOverlay.Panel(fonts, Help, frame.Height);
    }

    public void Dispose()
    {
        // The reverse of construction: renderer and scene both rest on the world, so it goes last.
        // The fonts and the loop belong to the caller and are left alone.
        renderer.Dispose();
        scene.Dispose();
        world.Dispose();
    }
}
