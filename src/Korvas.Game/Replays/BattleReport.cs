namespace Korvas.Game.Replays;

/// <summary>
/// The report of a fight, read from its replay: per side the squads and men when the battle began and
/// at its end, the kills made in melee and with arrows, the squads that gave up, and each side's
/// strength (men standing in squads that have not given up) over the battle's time.
/// </summary>
public sealed class BattleReport
{
    /// <summary>Points of the strength chart at most.</summary>
    public const int ChartPoints = 120;

    private BattleReport(ReplayHeader header, BattleReportSide side0, BattleReportSide side1, IReadOnlyList<(uint TimeMs, int Side0, int Side1)> strength)
    {
        Header = header;
        Sides = [side0, side1];
        Strength = strength;
    }

    public ReplayHeader Header { get; }

    public IReadOnlyList<BattleReportSide> Sides { get; }

    /// <summary>Each side's strength at evenly spaced moments from the battle's start to its end.</summary>
    public IReadOnlyList<(uint TimeMs, int Side0, int Side1)> Strength { get; }

    public int PeakStrength => Strength.Count == 0 ? 0 : Strength.Max(p => Math.Max(p.Side0, p.Side1));

    public static BattleReport From(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        uint start = replay.Events.FirstOrDefault(e => e.Kind == ReplayEventKind.BattleStart).TimeMs;
        int first = replay.IndexAt(start);
        int last = replay.Snapshots.Count - 1;
        var kills = new int[2, 3];
        var surrenders = new int[2];
        foreach (var e in replay.Events)
        {
            if (e.Kind == ReplayEventKind.Death && e.B is 0 or 1 && e.C is ReplayEvent.CauseMelee or ReplayEvent.CauseArrow) kills[1 - e.B, e.C]++;
            if (e.Kind == ReplayEventKind.Surrender && e.B is 0 or 1) surrenders[e.B]++;
        }
        BattleReportSide Side(int s) => new(
            replay.Header.PlayerName(s),
            Squads(replay.Snapshots[first], s), Squads(replay.Snapshots[last], s),
            replay.Strength(first, s), replay.Strength(last, s),
            kills[s, ReplayEvent.CauseMelee], kills[s, ReplayEvent.CauseArrow], surrenders[s]);
        var points = new List<(uint, int, int)>();
        int span = last - first;
        int n = Math.Min(ChartPoints, span + 1);
        for (int k = 0; k < n; k++)
        {
            int i = n == 1 ? first : first + (int)((long)span * k / (n - 1));
            points.Add((replay.Snapshots[i].TimeMs, replay.Strength(i, 0), replay.Strength(i, 1)));
        }
        return new BattleReport(replay.Header, Side(0), Side(1), points);
    }

    private static int Squads(ReplaySnapshot s, int side) => s.Squads.Count(q => q.Side == side && !q.Surrendered && q.Soldiers > 0);
}
