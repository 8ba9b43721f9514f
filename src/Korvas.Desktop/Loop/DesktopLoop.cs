using System.Diagnostics;
using Korvas.Engine;
using Raylib_cs;

namespace Korvas.Desktop.Loop;

/// <summary>
/// The game's main loop: each frame it steps the world by the real frame time, then updates and
/// draws its layers in order. It owns the world and disposes it (and any disposable layer) at the end.
/// </summary>
public sealed class DesktopLoop : IDisposable
{
    /// <summary>A frame longer than this (a stall, a debugger) is stepped as this long.</summary>
    public const float MaxFrameSeconds = 0.25f;

    private readonly List<IDesktopLayer> layers = new();
    private IDesktopLayer[] running = [];
    private bool layersChanged;
    private readonly DesktopWindow window;
    // Signal handlers set it from their own thread.
    private volatile bool quit;

    public DesktopLoop(World world, DesktopWindow window)
    {
        World = world;
        this.window = window;
    }

    public World World { get; }
    public DesktopWindow Window => window;
    public Color Background { get; set; } = new(12, 14, 20, 255);

    /// <summary>Layers in drawing order; changes take effect from the next frame.</summary>
    public IReadOnlyList<IDesktopLayer> Layers => layers;

    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can (measuring).</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Frames per second while <see cref="Idle"/> holds (a still menu): the software rasterizer pays
    /// as much for drawing the same picture again as for a moving one.
    /// </summary>
    public int IdleFps { get; set; } = 20;

    /// <summary>Asked once a frame whether nothing moves but what may move slowly; null never idles.</summary>
    public Func<bool>? Idle { get; set; }

    /// <summary>Frames drawn at <see cref="IdleFps"/> so far.</summary>
    public long IdleFrames { get; private set; }

    /// <summary>When set, every frame steps the world by this much instead of the real frame time, so a frame budget is the same stretch of game on any machine.</summary>
    public float? FixedFrameSeconds { get; set; }

    /// <summary>When set, each frame's work (stepping, updating, drawing, presenting; not the wait for the frame cap) in milliseconds.</summary>
    public FrameTimes? Measure { get; set; }

    /// <summary>When set, where each frame's work went (the loop's phases and any the layers add).</summary>
    public FrameProfile? Profile { get; set; }

    public long FrameCount { get; private set; }
    public bool QuitRequested => quit;

    public void Add(IDesktopLayer layer)
    {
        layers.Add(layer);
        layersChanged = true;
    }

    /// <summary>Takes a layer out; whoever removes it disposes it (the loop disposes only what it still holds at the end).</summary>
    public void Remove(IDesktopLayer layer)
    {
        if (layers.Remove(layer)) layersChanged = true;
    }

    /// <summary>Ends the loop after the current frame is drawn (and captured, when asked).</summary>
    public void RequestQuit() => quit = true;

    /// <summary>Runs until the player quits or the frame budget is spent. Returns an error line or null.</summary>
    public string? Run(int? frames = null, string? screenshot = null)
    {
        var clock = Stopwatch.StartNew();
        double previousStart = 0;
        double time = 0;
        string? error = null;
        var profile = Profile;
        int worldPhase = profile?.Phase("world frame") ?? -1;
        int updatePhase = profile?.Phase("layers update") ?? -1;
        int rasterPhase = profile?.Phase("raster (finish)") ?? -1;
        int swapPhase = profile?.Phase("swap") ?? -1;
        var drawPhases = new Dictionary<IDesktopLayer, int>(ReferenceEqualityComparer.Instance);
        while (true)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            if (Raylib.WindowShouldClose()) quit = true;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.ToggleFullscreen();
            if (layersChanged)
            {
                running = layers.ToArray();
                layersChanged = false;
                if (profile is not null)
                    foreach (var layer in running)
                        if (!drawPhases.ContainsKey(layer)) drawPhases[layer] = profile.Phase("draw " + layer.GetType().Name);
            }

            float dt = FrameCount == 0 ? 0f : FixedFrameSeconds ?? (float)Math.Min(frameStart - previousStart, MaxFrameSeconds);
            previousStart = frameStart;
            time += dt;
            long mark = FrameProfile.Now();
            World.Frame(dt);
            profile?.Add(worldPhase, mark);
            FrameCount++;
            var frame = new FrameInfo(FrameCount, dt, time, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            mark = FrameProfile.Now();
            foreach (var layer in running) layer.Update(in frame);
            profile?.Add(updatePhase, mark);
            if (frames is int n && FrameCount >= n) quit = true;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            foreach (var layer in running)
            {
                mark = FrameProfile.Now();
                layer.Draw(in frame);
                if (profile is not null) profile.Add(drawPhases[layer], mark);
            }
            if (quit && screenshot is not null) error = ScreenCapture.Save(screenshot);
            if (profile is not null)
            {
                // Software GL rasterizes at the flush; waiting for it here tells its time from the swap's.
                mark = FrameProfile.Now();
                Rlgl.DrawRenderBatchActive();
                GlFinish.Wait();
                profile.Add(rasterPhase, mark);
            }
            mark = FrameProfile.Now();
            Raylib.EndDrawing();
            profile?.Add(swapPhase, mark);
            double work = clock.Elapsed.TotalSeconds - frameStart;
            Measure?.Add(work * 1000);
            profile?.EndFrame(work * 1000);

            if (quit) return error;
            int fps = TargetFps;
            if (fps > 0 && IdleFps is > 0 and var slow && slow < fps && Idle?.Invoke() == true)
            {
                fps = slow;
                IdleFrames++;
            }
            if (fps > 0 && 1.0 / fps - work is var idle && idle > 0.0005)
                Thread.Sleep(TimeSpan.FromSeconds(idle));
        }
    }

    public void Dispose()
    {
        foreach (var layer in layers)
            if (layer is IDisposable d) d.Dispose();
        layers.Clear();
        running = [];
        World.Dispose();
    }
}
