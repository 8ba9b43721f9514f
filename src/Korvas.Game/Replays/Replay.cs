namespace Korvas.Game.Replays;

/// <summary>A replay read whole: its header, every sample in time order and every event.</summary>
public sealed class Replay
{
    /// <summary>Soldiers whose state is this byte are bodies on the field.</summary>
    public const byte DeadState = 8;

    private readonly List<ReplaySnapshot> snapshots;
    private readonly List<ReplayEvent> events;

    public Replay(ReplayHeader header, List<ReplaySnapshot> snapshots, List<ReplayEvent> events, bool endsEarly)
    {
        ArgumentNullException.ThrowIfNull(snapshots);
        if (snapshots.Count == 0) throw new ArgumentException("a replay has at least one sample", nameof(snapshots));
        Header = header;
        this.snapshots = snapshots;
        this.events = events;
        EndsEarly = endsEarly;
        foreach (var snapshot in snapshots)
            foreach (var q in snapshot.Squads) squads[q.Id] = (q.Side, q.Figure);
    }

    private readonly Dictionary<int, (byte Side, byte Figure)> squads = new();

    /// <summary>The side and figure of a squad seen anywhere in the replay (a dead man's squad may be gone).</summary>
    public bool TryGetSquad(int id, out byte side, out byte figure)
    {
        bool known = squads.TryGetValue(id, out var s);
        (side, figure) = s;
        return known;
    }

    public ReplayHeader Header { get; }
    public IReadOnlyList<ReplaySnapshot> Snapshots => snapshots;
    public IReadOnlyList<ReplayEvent> Events => events;

    /// <summary>The file stops inside a block: the recording was cut off (a crash) and what follows is lost.</summary>
    public bool EndsEarly { get; }

    /// <summary>The fight ended without a result being written (a crash, a lost connection).</summary>
    public bool IsUnfinished => Header.Result == ReplayResult.Unfinished;

    /// <summary>What the viewer says of a replay that could not be recorded to its end; null when whole.</summary>
    public string? Notice => EndsEarly ? $"The replay ends early, at {Clock(DurationMs)}: the recording was cut off."
        : IsUnfinished ? $"The recording stopped at {Clock(DurationMs)}, before the fight's end." : null;

    public uint DurationMs => snapshots[^1].TimeMs;

    /// <summary>The last sample at or before <paramref name="timeMs"/> (the first when before it).</summary>
    public int IndexAt(double timeMs)
    {
        int lo = 0, hi = snapshots.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (snapshots[mid].TimeMs <= timeMs) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// The battle at <paramref name="timeMs"/>, each entity moved between the samples around it;
    /// one that is gone by the next sample stays where it was last seen. Fills the lists given.
    /// </summary>
    public void StateAt(double timeMs, List<SquadSample> squads, List<SoldierSample> soldiers, List<ArrowSample> arrows)
    {
        ArgumentNullException.ThrowIfNull(squads);
        ArgumentNullException.ThrowIfNull(soldiers);
        ArgumentNullException.ThrowIfNull(arrows);
        squads.Clear(); soldiers.Clear(); arrows.Clear();
        int i = IndexAt(timeMs);
        var a = snapshots[i];
        var b = i + 1 < snapshots.Count ? snapshots[i + 1] : a;
        float t = b.TimeMs > a.TimeMs ? (float)Math.Clamp((timeMs - a.TimeMs) / (b.TimeMs - a.TimeMs), 0, 1) : 0f;
        int j = 0;
        foreach (var s in a.Squads)
        {
            while (j < b.Squads.Length && b.Squads[j].Id < s.Id) j++;
            if (j < b.Squads.Length && b.Squads[j].Id == s.Id)
            {
                var n = b.Squads[j];
                squads.Add(s with { X = Lerp(s.X, n.X, t), Z = Lerp(s.Z, n.Z, t), Yaw = LerpAngle(s.Yaw, n.Yaw, t) });
            }
            else squads.Add(s);
        }
        j = 0;
        foreach (var s in a.Soldiers)
        {
            while (j < b.Soldiers.Length && b.Soldiers[j].Id < s.Id) j++;
            if (j < b.Soldiers.Length && b.Soldiers[j].Id == s.Id)
            {
                var n = b.Soldiers[j];
                soldiers.Add(s with { X = Lerp(s.X, n.X, t), Y = Lerp(s.Y, n.Y, t), Z = Lerp(s.Z, n.Z, t), Yaw = LerpAngle(s.Yaw, n.Yaw, t) });
            }
            else soldiers.Add(s);
        }
        j = 0;
        foreach (var s in a.Arrows)
        {
            while (j < b.Arrows.Length && b.Arrows[j].Id < s.Id) j++;
            if (j < b.Arrows.Length && b.Arrows[j].Id == s.Id)
            {
                var n = b.Arrows[j];
                arrows.Add(s with { X = Lerp(s.X, n.X, t), Y = Lerp(s.Y, n.Y, t), Z = Lerp(s.Z, n.Z, t) });
            }
            // An arrow that lands before the next sample is not drawn past its last place.
            else if (t < 0.5f) arrows.Add(s);
        }
    }

    /// <summary>Men standing in the squads of <paramref name="side"/> that have not given up, in sample <paramref name="index"/>.</summary>
    public int Strength(int index, int side)
    {
        int n = 0;
        foreach (var s in snapshots[index].Squads)
            if (s.Side == side && !s.Surrendered) n += s.Soldiers;
        return n;
    }

    public static string Clock(double ms)
    {
        var t = TimeSpan.FromMilliseconds(Math.Max(0, ms));
        return t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture)
            : t.ToString(@"m\:ss", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float LerpAngle(float a, float b, float t)
    {
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        return ((a + d * t) % 360f + 360f) % 360f;
    }
}
