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
}
