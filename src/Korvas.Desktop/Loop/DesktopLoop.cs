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
    private bool quit;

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

    /// <summary>Whole-frame durations when measuring; run with the frame-rate cap off, or the cap's wait is counted.</summary>
    public FrameTimes? Measure { get; set; }

    public long FrameCount { get; private set; }
    public bool QuitRequested => quit;

    public void Add(IDesktopLayer layer)
    {
        layers.Add(layer);
        layersChanged = true;
    }

    public void Remove(IDesktopLayer layer)
    {
        if (layers.Remove(layer)) layersChanged = true;
    }

    /// <summary>Ends the loop after the current frame is drawn (and captured, when asked).</summary>
    public void RequestQuit() => quit = true;

    /// <summary>Runs until the player quits or the frame budget is spent. Returns an error line or null.</summary>
    public string? Run(int? frames = null, string? screenshot = null)
    {
        var watch = new Stopwatch();
        double time = 0;
        string? error = null;
        while (true)
        {
            watch.Restart();
            if (Raylib.WindowShouldClose()) quit = true;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.ToggleFullscreen();
            if (layersChanged)
            {
                running = layers.ToArray();
                layersChanged = false;
            }

            float dt = FrameCount == 0 ? 0f : Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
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
            Measure?.Add(watch.Elapsed.TotalMilliseconds);

            if (quit) return error;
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
