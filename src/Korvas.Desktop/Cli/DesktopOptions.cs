namespace Korvas.Desktop.Cli;

/// <summary>What the command line asked for, already checked.</summary>
public sealed record DesktopOptions
{
    /// <summary>One folder holding config, data and state; null means the user's XDG folders.</summary>
    public string? DataDir { get; init; }

    public WindowMode WindowMode { get; init; } = WindowMode.Windowed;

    /// <summary>Frames to run before exiting with 0; null runs until the player quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Each frame steps the game by 1/60 s whatever it took, so <see cref="Frames"/> is the same stretch of game on a slow machine.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Full path of the PNG written from the last frame drawn.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Soldiers drawn by the render measure; null runs the game.</summary>
    public int? BenchRender { get; init; }

    /// <summary>The player's name for a profile of his own (already checked to be a plain folder name); null for the default.</summary>
    public string? Profile { get; init; }

    /// <summary>A deployed backend; null hosts (or finds) the embedded servers.</summary>
    public Uri? Server { get; init; }

    /// <summary>The session server beside <see cref="Server"/>; null means its host at <see cref="DefaultSessionPort"/>.</summary>
    public DnsEndPointText? SessionServer { get; init; }

    /// <summary>The fight started once the main menu opens: "fast", "training" or "friend:ROOM" (room in upper case).</summary>
    public string? Fight { get; init; }

    /// <summary>Start-up begins at once, without waiting on the title.</summary>
    public bool SkipTitle { get; init; }

    /// <summary>UDP port a deployed session server listens on unless told otherwise.</summary>
    public const int DefaultSessionPort = 5055;

    /// <summary>The render measure draws soldiers posed by their clips instead of rigid models.</summary>
    public bool BenchPosed { get; init; }

    /// <summary>Where the render measure is seen from (one of the bench's views).</summary>
    public string BenchView { get; init; } = "field";

    /// <summary>The graphics quality for this run instead of the saved one (the render measure's default is high).</summary>
    public Korvas.Game.Services.GraphicsQuality? Quality { get; init; }

    /// <summary>With <c>--start</c>: the height the battle camera keeps in the plan phase and the battle.</summary>
    public int? CameraHeight { get; init; }

    /// <summary>Opens one interface screen with sample data (for looking at it and screenshots); null runs the game.</summary>
    public string? Screen { get; init; }

    /// <summary>Open straight into a fight instead of the title screen: "training" or null.</summary>
    public string? Start { get; init; }

    /// <summary>The map of the fight opened by <see cref="Start"/> (map id), or null for the drawn one.</summary>
    public int? MapId { get; init; }

    /// <summary>A bot commands the player's side too, so the fight plays itself.</summary>
    public bool Autopilot { get; init; }

    /// <summary>With <c>--start skirmish</c>: the fight's map, size, fractions and bot strength.</summary>
    public Korvas.Game.Match.SkirmishSetup? Skirmish { get; init; }

    /// <summary>Full path of the WAV file the run's sound is written to instead of the device; null plays on the device.</summary>
    public string? AudioOut { get; init; }

    /// <summary>The map file the editor opens (<c>edit MAP</c>); null runs the game.</summary>
    public string? EditFile { get; init; }

    /// <summary>A replay to watch (<c>replay FILE</c>); null runs the game.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>With <see cref="EditFile"/>: the shipped map's id when the file is not there yet (the editor starts it blank).</summary>
    public int? EditBlankId { get; init; }

    /// <summary>A test scene to open (<c>--scene NAME</c>); null runs the game.</summary>
    public string? Scene { get; init; }
}
