namespace Korvas.Engine;

/// <summary>A world's clock: frame time and the fixed simulation tick.</summary>
public sealed class WorldTime
{
    internal WorldTime(int tickRate)
    {
        FixedDeltaTime = 1.0 / tickRate;
    }

    /// <summary>Seconds since the world started, at the start of this frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Length of the current frame in seconds.</summary>
    public float DeltaTime { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>Duration of one simulation tick.</summary>
    public double FixedDeltaTime { get; }

    /// <summary>Simulation ticks run so far.</summary>
    public long Tick { get; internal set; }

    /// <summary>Game time of the tick being run (or of the last one).</summary>
    public double TickTime => Tick * FixedDeltaTime;

    /// <summary>True while the fixed tick runs (FixedUpdate, physics, network simulation).</summary>
    public bool InTick { get; internal set; }

    private float scale = 1f;

    /// <summary>
    /// How fast game time runs against the frame clock: 0 stops the ticks and every game-time timer
    /// (a pause), 2 runs two ticks a frame's worth. The interface keeps the frame clock.
    /// </summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxScale) : scale;
    }

    /// <summary>The fastest game time may run.</summary>
    public const float MaxScale = 8f;

    /// <summary>Seconds of game time: the frame clock times <see cref="Scale"/>, summed.</summary>
    public double GameTime { get; internal set; }

    /// <summary>This frame's share of game time (0 while paused).</summary>
    public float GameDeltaTime { get; internal set; }
}
