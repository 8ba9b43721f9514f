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

    /// <summary>When set, every frame steps the world by this much instead of the real frame time, so a frame budget is the same stretch of game on any machine.</summary>
    public float? FixedFrameSeconds { get; set; }

    /// <summary>When set, each frame's work (stepping, updating, drawing, presenting; not the wait for the frame cap) in milliseconds.</summary>
    public FrameTimes? Measure { get; set; }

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
        while (true)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            if (Raylib.WindowShouldClose()) quit = true;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.ToggleFullscreen();
            if (layersChanged)
            {
                running = layers.ToArray();
                layersChanged = false;
            }

            float dt = FrameCount == 0 ? 0f : FixedFrameSeconds ?? (float)Math.Min(frameStart - previousStart, MaxFrameSeconds);
            previousStart = frameStart;
            time += dt;
            World.Frame(dt);
            FrameCount++;
            var frame = new FrameInfo(FrameCount, dt, time, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            foreach (var layer in running) layer.Update(in frame);
            if (frames is int n && FrameCount >= n) quit = true;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            foreach (var layer in running) layer.Draw(in frame);
            if (quit && screenshot is not null) error = ScreenCapture.Save(screenshot);
            Raylib.EndDrawing();
            double work = clock.Elapsed.TotalSeconds - frameStart;
            Measure?.Add(work * 1000);

            if (quit) return error;
            if (TargetFps > 0 && 1.0 / TargetFps - work is var idle && idle > 0.0005)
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
