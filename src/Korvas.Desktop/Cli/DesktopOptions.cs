namespace Korvas.Desktop.Cli;

/// <summary>What the command line asked for, already checked.</summary>
public sealed record DesktopOptions
{
    /// <summary>One folder holding config, data and state; null means the user's XDG folders.</summary>
    public string? DataDir { get; init; }

    public WindowMode WindowMode { get; init; } = WindowMode.Windowed;

    /// <summary>Frames to run before exiting with 0; null runs until the player quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Full path of the PNG written from the last frame drawn.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Soldiers drawn by the render measure; null runs the game.</summary>
    public int? BenchRender { get; init; }

    /// <summary>The render measure draws soldiers posed by their clips instead of rigid models.</summary>
    public bool BenchPosed { get; init; }
}
