namespace Korvas.Game.Replays;

/// <summary>
/// Watching a replay: the playback time, pause, speed from ×0.25 to ×8, seeking, and the battle at
/// the time shown. Headless: the viewer advances it by the real frame time and draws its state.
/// </summary>
public sealed class ReplayPlayer
{
    /// <summary>The speeds offered, slowest first.</summary>
    public static IReadOnlyList<float> Speeds { get; } = [0.25f, 0.5f, 1f, 2f, 4f, 8f];

    public static IReadOnlyList<string> SpeedTexts { get; } = ["×0.25", "×0.5", "×1", "×2", "×4", "×8"];

    public const int NormalSpeedIndex = 2;

    private int speedIndex = NormalSpeedIndex;

    public ReplayPlayer(Replay replay)
    {
        Replay = replay ?? throw new ArgumentNullException(nameof(replay));
        TimeMs = replay.Snapshots[0].TimeMs;
    }

    public Replay Replay { get; }

    /// <summary>The moment shown, in milliseconds from the start of the recording.</summary>
    public double TimeMs { get; private set; }

    public bool IsPaused { get; set; }

    public bool AtEnd => TimeMs >= Replay.DurationMs;

    public int SpeedIndex
    {
        get => speedIndex;
        set => speedIndex = Math.Clamp(value, 0, Speeds.Count - 1);
    }

    public float Speed => Speeds[speedIndex];

    public string SpeedText => SpeedTexts[speedIndex];

    public List<SquadSample> Squads { get; } = new();
    public List<SoldierSample> Soldiers { get; } = new();
    public List<ArrowSample> Arrows { get; } = new();

    /// <summary>The events worth a mark on the timeline: the battle's start, contacts, surrenders and the end.</summary>
    public IEnumerable<ReplayEvent> Marks => Replay.Events.Where(e => e.Kind is not ReplayEventKind.Death);

    public void Faster() => SpeedIndex++;

    public void Slower() => SpeedIndex--;

    /// <summary>Plays on by <paramref name="realSeconds"/> at the speed chosen; stops at the end.</summary>
    public void Advance(double realSeconds)
    {
        if (!IsPaused && double.IsFinite(realSeconds) && realSeconds > 0)
            TimeMs = Math.Min(Replay.DurationMs, TimeMs + realSeconds * 1000 * Speed);
        Refresh();
    }

    public void Seek(double timeMs)
    {
        TimeMs = double.IsFinite(timeMs) ? Math.Clamp(timeMs, 0, Replay.DurationMs) : 0;
        Refresh();
    }

    /// <summary>Seeks to a share 0..1 of the replay's length (a click on the timeline).</summary>
    public void SeekShare(double share) => Seek(share * Replay.DurationMs);

    public void TogglePause()
    {
        // Play at the end starts over.
        if (IsPaused && AtEnd) Seek(0);
        IsPaused = !IsPaused;
    }

    public void Refresh() => Replay.StateAt(TimeMs, Squads, Soldiers, Arrows);
}
