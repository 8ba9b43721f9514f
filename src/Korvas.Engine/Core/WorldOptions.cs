namespace Korvas.Engine;

/// <summary>How a world is set up: its tick rate, random seed and platform services.</summary>
public sealed record WorldOptions
{
    public string Name { get; init; } = "world";

    /// <summary>Fixed simulation ticks per second.</summary>
    public int TickRate { get; init; } = 60;

    /// <summary>Frame length used by <see cref="World.Step"/> on the virtual clock.</summary>
    public double FrameDelta { get; init; } = 1.0 / 60.0;

    /// <summary>Upper bound on ticks run in one frame, so a long stall does not spiral.</summary>
    public int MaxTicksPerFrame { get; init; } = 8;

    public int? Seed { get; init; }

    /// <summary>Rethrow exceptions from behaviours instead of logging them (tests).</summary>
    public bool ThrowOnError { get; init; }

    public Platform.PlatformServices? Platform { get; init; }

    public ILogSink? Log { get; init; }
}
